namespace Fenwa.Engine.Raylib;

/// <summary>How far the frames drawn with shortcuts are from the same frames drawn plainly (see <see cref="RaylibGraphics.Check"/>).</summary>
public sealed class PictureCheck
{
    public long Frames { get; internal set; }
    public long Compared { get; internal set; }
    /// <summary>Compared targets with at least one channel of one pixel apart.</summary>
    public long Different { get; internal set; }
    /// <summary>The largest difference of one channel, 0 to 255.</summary>
    public int WorstChannel { get; internal set; }
    /// <summary>Peak signal-to-noise ratio of the worst compared target, in dB (infinity when every one is identical).</summary>
    public double WorstPsnr { get; internal set; } = double.PositiveInfinity;

    internal void Compare(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> fast)
    {
        Compared++;
        if (plain.SequenceEqual(fast)) return;
        Different++;
        double sum = 0;
        int worst = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            int d = Math.Abs(plain[i] - fast[i]);
            if (d > worst) worst = d;
            sum += d * d;
        }
        WorstChannel = Math.Max(WorstChannel, worst);
        double psnr = 10 * Math.Log10(255.0 * 255.0 / (sum / plain.Length));
        WorstPsnr = Math.Min(WorstPsnr, psnr);
    }
}
