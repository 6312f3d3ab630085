namespace Fenwa.Engine.Media;

/// <summary>Window applied to the samples before the spectrum's FFT.</summary>
public enum FftWindow { Rectangular, Triangle, Hamming, Hanning, Blackman }
