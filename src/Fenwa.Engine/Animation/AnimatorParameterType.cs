/*
 * Decides which value a parameter holds and which condition modes fit.
 */
namespace Fenwa.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
