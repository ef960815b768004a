namespace Viewer.Solar;

/// <summary>
/// Sun altitude and azimuth by day of the year and whole hour of local solar time, and the unit direction
/// towards the sun in the model frame (x east, y north, z up).
/// </summary>
public static class SunPosition
{
    private const double kDosPi = 6.283185258507729;
    private const double kInclinacionEjeGrados = 23.450000762939453;
    private const double kDiasAnyoDeclinacion = 365.25;

    /// <summary>Cooper's equation for the declination, in radians.</summary>
    public static double i_declinacion_ecuacion_Cooper_radianes(int dia_juliano)
    {
        return Math.Sin((dia_juliano + 284) / kDiasAnyoDeclinacion * kDosPi) * kInclinacionEjeGrados * AngleUnits.kGradosARadianes;
    }

    /// <summary>
    /// asin(sin φ sin δ + cos φ cos δ cos H). Rounding can push the argument just past 1 when the latitude equals the
    /// declination at noon, which would give NaN; it is clamped to [−1, 1].
    /// </summary>
    public static double i_altura_solar_radianes(double sen_latitud, double cos_latitud, double sen_declinacion, double cos_declinacion, double cos_angulo_horario)
    {
        double s = sen_latitud * sen_declinacion + cos_latitud * cos_declinacion * cos_angulo_horario;
        return Math.Asin(Math.Clamp(s, -1.0, 1.0));
    }

    /// <summary>
    /// Azimuth measured from south, positive towards west (afternoon), negative towards east (morning).
    /// With the sun at the zenith the azimuth is undefined and 0 is returned.
    /// </summary>
    public static double i_azimut_solar_radianes(double sen_latitud, double cos_latitud, double sen_declinacion, double cos_declinacion, double angulo_horario_radianes, double altura_solar_radianes)
    {
        double cos_angulo_horario = Math.Cos(angulo_horario_radianes);
        double cos_altura = Math.Cos(altura_solar_radianes);
        if (cos_altura < 1e-9) return 0;

        double x = (sen_latitud * cos_declinacion * cos_angulo_horario - cos_latitud * sen_declinacion) / cos_altura;
        x = NumberRounding.prec_redondea_decimales(x, 9.999999717180685e-10);
        if (x < -0.999999999) x = -1;
        else if (x > 0.999999999) x = 1;

        double z = Math.Acos(x);
        return angulo_horario_radianes < -1e-6 ? -z : z;
    }

    /// <summary>
    /// Sine and cosine of the hour angle of each of the 24 hours of a day. The angle i × 15° (i from −12 to 11) goes to
    /// hour (u + i + s + 12) mod 24, u being the UTC offset and s the summer-time hour when it applies that day.
    /// </summary>
    public static (double[] senos, double[] cosenos) i_angulo_horario_radianes_24h(int desfase_UTC, bool con_desfase_verano_invierno, int dia_juliano_ini_verano, int dia_juliano_fin_verano, int dia_juliano)
    {
        var senos = new double[24];
        var cosenos = new double[24];
        int u = desfase_UTC < 0 ? desfase_UTC + 24 : desfase_UTC;
        int s = con_desfase_verano_invierno && dia_juliano_ini_verano <= dia_juliano && dia_juliano <= dia_juliano_fin_verano ? 1 : 0;
        for (int i = -12; i <= 11; i++)
        {
            double angulo = AngleUnits.radian(i * 15.0);
            int posicion = ((u + i + s + 12) % 24 + 24) % 24;
            senos[posicion] = Math.Sin(angulo);
            cosenos[posicion] = Math.Cos(angulo);
        }
        return (senos, cosenos);
    }

    /// <summary>
    /// Unit vector (A, B, C) from the site towards the sun. With orientation 0 it is x east, y north, z up; in general
    /// the sun's bearing from the model's y axis is its true bearing plus the orientation.
    /// </summary>
    public static (double A, double B, double C) i_direccion_calculo_sombra(double angulo_grados_nautico_orientacion_edificio, double acimut_grados_sol, double altitud_grados_sol)
    {
        double a = AngleMath.filtra_angulo_grados_a_0_360(
            360 - AngleMath.filtra_angulo_grados_a_0_360(angulo_grados_nautico_orientacion_edificio + acimut_grados_sol) + 90);
        double cos_altitud = Math.Cos(AngleUnits.radian(altitud_grados_sol));
        double A = -Math.Cos(AngleUnits.radian(a)) * cos_altitud;
        double B = -Math.Sin(AngleUnits.radian(a)) * cos_altitud;
        double C = Math.Sin(AngleUnits.radian(altitud_grados_sol));
        return (A, B, C);
    }

    /// <summary>Directions towards the sun for every day (index day − 1) and hour of a 365-day year.</summary>
    public static List<Vector3[]> direcciones_sol_dias_horas_todo_el_anyo(double angulo_grados_nautico, double latitud_grados)
    {
        double latitud = AngleUnits.radian(latitud_grados);
        double sen_latitud = Math.Sin(latitud), cos_latitud = Math.Cos(latitud);
        var direcciones = new List<Vector3[]>(365);
        var altura = new double[24];
        var azimut = new double[24];
        for (int dia = 1; dia <= 365; dia++)
        {
            double declinacion = i_declinacion_ecuacion_Cooper_radianes(dia);
            double sen_declinacion = Math.Sin(declinacion), cos_declinacion = Math.Cos(declinacion);
            var (_, cosenos) = i_angulo_horario_radianes_24h(0, false, 0, 0, dia);
            for (int h = 0; h < 24; h++)
            {
                altura[h] = i_altura_solar_radianes(sen_latitud, cos_latitud, sen_declinacion, cos_declinacion, cosenos[h]);
                azimut[h] = i_azimut_solar_radianes(sen_latitud, cos_latitud, sen_declinacion, cos_declinacion, AngleUnits.radian((h - 12) * 15.0), altura[h]);
            }
            var puntos = new Vector3[24];
            for (int h = 0; h < 24; h++)
            {
                var (A, B, C) = i_direccion_calculo_sombra(angulo_grados_nautico, azimut[h] * AngleUnits.kRadianesAGrados, altura[h] * AngleUnits.kRadianesAGrados);
                puntos[h] = new Vector3((float)A, (float)B, (float)C);
            }
            direcciones.Add(puntos);
        }
        return direcciones;
    }
}
