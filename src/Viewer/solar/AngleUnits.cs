namespace Viewer.Solar;

/// <summary>Degree/radian factors rounded to single precision and used as doubles, so that sun directions
/// match those of the other clients of the shadow study bit for bit.</summary>
public static class AngleUnits
{
    public const double kGradosARadianes = 0.01745329238474369;
    public const double kRadianesAGrados = 57.295780181884766;

    public static double radian(double angulo_en_grados) => angulo_en_grados * kGradosARadianes;

    public static double degrees(double angulo_en_radianes) => angulo_en_radianes * kRadianesAGrados;
}
