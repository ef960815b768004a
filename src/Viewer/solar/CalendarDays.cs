namespace Viewer.Solar;

/// <summary>A fixed 365-day calendar: February always has 28 days.</summary>
public static class CalendarDays
{
    private static readonly int[] kDiasPorMes = { 31, 28, 31, 30, 31, 30, 31, 31, 30, 31, 30, 31 };

    /// <summary>Days of month 0 (January) to 11 (December).</summary>
    public static int i_num_dias_mes_28_31(int indice_mes)
    {
        if (indice_mes < 0 || indice_mes > 11) throw new ArgumentException("Invalid day");
        return kDiasPorMes[indice_mes];
    }

    /// <summary>Day of the year 1 to 365; 29 February lands on 1 March (60). Month 0 (or below) gives 0.</summary>
    public static int dia_juliano_1_365_de_dia_y_mes(int numero_dia_1_31, int numero_mes_1_12)
    {
        if (numero_mes_1_12 <= 0) return 0;
        int dias = 0;
        for (int mes = 0; mes < numero_mes_1_12 - 1; mes++) dias += i_num_dias_mes_28_31(mes);
        return dias + numero_dia_1_31;
    }
}
