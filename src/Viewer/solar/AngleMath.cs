namespace Viewer.Solar;

public static class AngleMath
{
    /// <summary>The angle brought into [0, 360) by whole turns; values within 1e-7 of 0 or 360 give 0.</summary>
    public static double filtra_angulo_grados_a_0_360(double angulo_grados)
    {
        double x = angulo_grados;
        if (x < 0 || x > 360)
        {
            double vueltas = Math.Truncate(x / 360.0);
            if (x < 0) vueltas -= 1;
            x += vueltas * -360.0;
        }
        if (x >= 359.9999999 || x <= 1e-7) return 0;
        return x;
    }

    /// <summary>Counter-clockwise-from-x to clockwise-from-north; the same formula converts back.</summary>
    public static double angulo_grados_antihoriario_a_nautico_y_viceversa(double angulo)
    {
        return filtra_angulo_grados_a_0_360(360 - angulo + 90);
    }
}
