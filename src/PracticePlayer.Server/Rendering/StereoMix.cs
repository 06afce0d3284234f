namespace PracticePlayer.Server.Rendering;

internal static class StereoMix
{
    /// <summary>Equal-power pan of a mono signal into the two channels, with a soft limit near full scale.</summary>
    public static void Pan(float[] mono, int from, int to, double pan, double gain, float[] left, float[] right)
    {
        var angle = (pan + 1) * Math.PI / 4;
        var gl = (float)(Math.Cos(angle) * gain * Math.Sqrt(2));
        var gr = (float)(Math.Sin(angle) * gain * Math.Sqrt(2));
        for (var i = from; i < to; i++)
        {
            left[i] += Limit(mono[i] * gl);
            right[i] += Limit(mono[i] * gr);
        }
    }

    public static float Limit(float x)
    {
        const float knee = 0.8f;
        var a = Math.Abs(x);
        if (a <= knee) return x;
        var over = a - knee;
        var y = knee + (1 - knee) * over / (over + (1 - knee));
        return x < 0 ? -y : y;
    }
}
