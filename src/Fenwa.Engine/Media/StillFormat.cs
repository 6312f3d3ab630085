/*
 * StillEncoder writes Png as PNG and any other value as JPEG.
 */
namespace Fenwa.Engine.Media;

public enum StillFormat { Jpeg, Png }
