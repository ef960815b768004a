namespace Viewer.Solar;

/// <summary>The day arcs and hour lines of the sun-path diagram, on a sky sphere of a given radius.</summary>
public static class SunPathPoints
{
    private const float kSobreHorizonte = 1e-6f;
    private const int kHorasDia = 24;

    /// <summary>Per representative day, its points above the horizon scaled to the sphere, in hour order.</summary>
    public static List<Vector3[]> calcula_puntos_sol_por_dia_representativo_en_esfera(IReadOnlyList<Vector3[]> puntos_sol_representativo, float radio_fuera)
    {
        var resultado = new List<Vector3[]>(puntos_sol_representativo.Count);
        foreach (var dia in puntos_sol_representativo)
        {
            var arco = new List<Vector3>(dia?.Length ?? 0);
            if (dia != null)
                foreach (var p in dia)
                    if (p.Z > kSobreHorizonte) arco.Add(p * radio_fuera);
            resultado.Add(arco.ToArray());
        }
        return resultado;
    }

    /// <summary>
    /// Per hour of the first day's row, the points at that hour of every representative day that are above the
    /// horizon, scaled, in day order. With no days there are 24 empty hours; a shorter row simply has no point
    /// at the hours it lacks.
    /// </summary>
    public static List<Vector3[]> calcula_puntos_sol_por_hora_representativo_en_esfera(IReadOnlyList<Vector3[]> puntos_sol_representativos, float radio_fuera)
    {
        int horas = puntos_sol_representativos.Count == 0 ? kHorasDia : puntos_sol_representativos[0]?.Length ?? 0;
        var resultado = new List<Vector3[]>(horas);
        for (int h = 0; h < horas; h++)
        {
            var linea = new List<Vector3>(puntos_sol_representativos.Count);
            foreach (var dia in puntos_sol_representativos)
            {
                if (dia == null || h >= dia.Length) continue;
                if (dia[h].Z > kSobreHorizonte) linea.Add(dia[h] * radio_fuera);
            }
            resultado.Add(linea.ToArray());
        }
        return resultado;
    }
}
