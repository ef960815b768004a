namespace Viewer.Solar;

public static class NumberRounding
{
    /// <summary>num rounded to a multiple of prec, halves away upwards; the small bias absorbs binary noise
    /// (2.345 / 0.01 is 234.4999…).</summary>
    public static double prec_redondea_decimales(double num, double prec)
    {
        return Math.Floor(num / prec + 0.5 + 1e-7) / (1.0 / prec);
    }
}
