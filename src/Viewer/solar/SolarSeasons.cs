namespace Viewer.Solar;

/// <summary>The sun's directions for a whole year at one site, and the rows of the four representative days.</summary>
public class SolarSeasons
{
    public enum i_estacion_t
    {
        i_PRIMAVERA = 0,
        i_VERANO = 1,
        i_OTONO = 2,
        i_INVIERNO = 3,
    }

    /// <summary>[day of year − 1][hour]: unit direction towards the sun, x east, y north, z up.</summary>
    public List<Vector3[]> direcciones_del_sol_por_dia_y_hora_calculado;
    public bool en_hemisferio_norte;
    /// <summary>Rows of the representative days in the order winter, autumn, spring, summer.</summary>
    public List<Vector3[]> puntos_sol_representativos;

    /// <summary>Seasons in the order of <see cref="puntos_sol_representativos"/>.</summary>
    public static readonly i_estacion_t[] kOrdenEstaciones =
    {
        i_estacion_t.i_INVIERNO, i_estacion_t.i_OTONO, i_estacion_t.i_PRIMAVERA, i_estacion_t.i_VERANO,
    };

    public SolarSeasons(double angulo_grados_nauticos_norte, double latitud_grados)
    {
        direcciones_del_sol_por_dia_y_hora_calculado = SunPosition.direcciones_sol_dias_horas_todo_el_anyo(angulo_grados_nauticos_norte, latitud_grados);
        en_hemisferio_norte = latitud_grados >= 0;
        puntos_sol_representativos = new List<Vector3[]>(kOrdenEstaciones.Length);
        foreach (var estacion in kOrdenEstaciones)
            puntos_sol_representativos.Add(direcciones_del_sol_por_dia_y_hora_calculado[dia_juliano_representativo(estacion, en_hemisferio_norte) - 1]);
    }

    /// <summary>Row of a season in <see cref="puntos_sol_representativos"/>: winter 0, autumn 1, spring 2, summer 3.</summary>
    public static int fila_estacion(i_estacion_t estacion) => estacion switch
    {
        i_estacion_t.i_INVIERNO => 0,
        i_estacion_t.i_OTONO => 1,
        i_estacion_t.i_PRIMAVERA => 2,
        i_estacion_t.i_VERANO => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(estacion)),
    };

    /// <summary>Day of the year of a season's representative day: the 21st of the solstice or equinox month, with the
    /// months of the southern hemisphere shifted by half a year.</summary>
    public static int dia_juliano_representativo(i_estacion_t estacion, bool hemisferio_norte)
    {
        int mes = estacion switch
        {
            i_estacion_t.i_PRIMAVERA => hemisferio_norte ? 3 : 9,
            i_estacion_t.i_VERANO => hemisferio_norte ? 6 : 12,
            i_estacion_t.i_OTONO => hemisferio_norte ? 9 : 3,
            i_estacion_t.i_INVIERNO => hemisferio_norte ? 12 : 6,
            _ => throw new ArgumentOutOfRangeException(nameof(estacion)),
        };
        return CalendarDays.dia_juliano_1_365_de_dia_y_mes(21, mes);
    }
}
