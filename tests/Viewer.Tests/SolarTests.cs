/*
 * Checks the sun calculation from its smallest helpers up to the point sets drawn on the sky
 * sphere. The calendar, rounding and angle helpers are pinned by tables of values; the directions
 * for every day and hour are then compared with a separately written reference rotation in this
 * class. The seasonal tests build on those directions: SolarSeasons picks four representative days
 * out of the yearly table, and SunPathPoints turns them into arcs per day and lines per hour.
 * Directions use X for east, Y for north and Z for up, before the model orientation turns them.
 */
using Viewer;

namespace Viewer.Tests;

public class SolarTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(31, 1, 31)]
    [InlineData(28, 2, 59)]
    [InlineData(29, 2, 60)]
    [InlineData(1, 3, 60)]
    [InlineData(21, 3, 80)]
    [InlineData(21, 6, 172)]
    [InlineData(21, 9, 264)]
    [InlineData(21, 12, 355)]
    [InlineData(31, 12, 365)]
    [InlineData(15, 0, 0)]
    public void Day_of_the_year_counts_a_fixed_365_day_calendar(int day, int month, int expected)
    {
        // February has 28 days here, so 29 February and 1 March share a number: 31 + 29 = 60 and
        // 31 + 28 + 1 = 60. Month 0 is not refused but gives day 0.
        Assert.Equal(expected, CalendarDays.dia_juliano_1_365_de_dia_y_mes(day, month));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    [InlineData(int.MaxValue)]
    public void A_month_index_outside_the_year_is_refused(int index)
    {
        // Month indexes start at zero, so 11 is December and 12 is the first one past the year.
        var e = Assert.Throws<ArgumentException>(() => CalendarDays.i_num_dias_mes_28_31(index));
        Assert.Equal("Invalid day", e.Message);
    }

    [Fact]
    public void A_month_after_december_is_refused_by_the_day_count()
    {
        // The message is the same one the month-length lookup gives for an index past December.
        var e = Assert.Throws<ArgumentException>(() => CalendarDays.dia_juliano_1_365_de_dia_y_mes(1, 14));
        Assert.Equal("Invalid day", e.Message);
    }

    [Theory]
    [InlineData(2.345, 0.01, 2.35)]
    [InlineData(-2.345, 0.01, -2.34)]
    [InlineData(2.344, 0.01, 2.34)]
    [InlineData(0.5, 1.0, 1.0)]
    [InlineData(-0.5, 1.0, 0.0)]
    [InlineData(49.999, 0.01, 50.0)]
    public void Rounding_goes_to_the_nearest_multiple_with_halves_up(double num, double prec, double expected)
    {
        // The half cases tell this rule from the library's: 0.5 goes to 1, where rounding to even
        // gives 0, and -0.5 goes to 0, where rounding away from zero gives -1. The 12 decimals of
        // tolerance absorb the error of multiplying by 0.01.
        Assert.Equal(expected, NumberRounding.prec_redondea_decimales(num, prec), 12);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(360, 0)]
    [InlineData(-360, 0)]
    [InlineData(720, 0)]
    [InlineData(370, 10)]
    [InlineData(-30, 330)]
    [InlineData(725, 5)]
    [InlineData(0.00000005, 0)]
    [InlineData(359.99999995, 0)]
    [InlineData(-725, 355)]
    [InlineData(180, 180)]
    public void Angles_are_filtered_into_one_turn(double angle, double expected)
    {
        // Whole turns are added or removed, as in -725 + 3 × 360 = 355. Values within a tiny
        // distance of a full turn collapse to 0: at nine decimals 0.00000005 would still differ
        // from 0, so the case fails without that snapping.
        Assert.Equal(expected, AngleMath.filtra_angulo_grados_a_0_360(angle), 9);
    }

    [Theory]
    [InlineData(0, 90)]
    [InlineData(90, 0)]
    [InlineData(180, 270)]
    [InlineData(270, 180)]
    [InlineData(45, 45)]
    public void Mathematical_and_nautical_angles_convert_both_ways(double angle, double expected)
    {
        // The conversion is 90 minus the angle, brought into one turn: 90 - 180 = -90, which
        // becomes 270. It is its own inverse, so the next assertion feeds the result back through
        // the same function.
        Assert.Equal(expected, AngleMath.angulo_grados_antihoriario_a_nautico_y_viceversa(angle), 9);
        Assert.Equal(angle, AngleMath.angulo_grados_antihoriario_a_nautico_y_viceversa(expected), 9);
    }

    [Fact]
    public void Degree_factors_are_the_single_precision_ones()
    {
        // The factors are rounded to float and then widened, and the comparison has no tolerance,
        // so a factor computed in double would fail. Results that depend on these conversions
        // carry that rounding.
        Assert.Equal((double)(float)(Math.PI / 180), AngleUnits.radian(1));
        Assert.Equal((double)(float)(180 / Math.PI), AngleUnits.degrees(1));
        // The conversion swaps the second and third components, so the height moves from Z to Y.
        Assert.Equal(new Vector3(1, 3, 2), ExtVector3.DornToEngine(1, 2, 3));
        Assert.Equal(new Vector3(1, 3, 2), ExtVector3.DornToEngine(new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 2)]
    [InlineData(-5, false, -5)]
    [InlineData(1, true, 2)]
    public void Hour_angles_are_placed_by_the_time_offset(int utc, bool summer, int shift)
    {
        // Summer time runs from day 80 to day 300; day 172 is inside it.
        var (sin, cos) = SunPosition.i_angulo_horario_radianes_24h(utc, summer, 80, 300, 172);
        // The index i is the number of hours from solar noon, from -12 at midnight to 11 at 23:00.
        for (int i = -12; i <= 11; i++)
        {
            // Adding 24 before the second remainder keeps the slot non-negative. With an offset of
            // -5 and i = -12 the sum is -5, which lands in slot 19. Summer time adds one more
            // hour, so offset 1 shifts by 2.
            int pos = ((i + 12 + shift) % 24 + 24) % 24;
            Assert.Equal(Math.Sin(i * 15 * Math.PI / 180), sin[pos], 6);
            Assert.Equal(Math.Cos(i * 15 * Math.PI / 180), cos[pos], 6);
        }
    }

    [Fact]
    public void Summer_time_does_not_shift_days_outside_its_range()
    {
        // Day 20 lies before the range 80 to 300, so noon stays in slot 12 with cosine 1. A summer
        // shift would move it to slot 13 and leave cos 15°, about 0.966, here.
        var (_, cos) = SunPosition.i_angulo_horario_radianes_24h(0, true, 80, 300, 20);
        Assert.Equal(1.0, cos[12], 9);
    }

    // Independent reference: the sun's unit vector in east/north/up axes from the equatorial-to-horizontal
    // rotation, with Cooper's declination; the bearing is then turned by the model orientation.
    private static Vector3 ReferenceDirection(double latitudeDeg, int dayOfYear, int hour, double orientationDeg)
    {
        double rad = Math.PI / 180;
        double decl = 23.45 * rad * Math.Sin(2 * Math.PI * (284 + dayOfYear) / 365.25);
        // The hour angle is negative before noon, 15 degrees for each hour.
        double lat = latitudeDeg * rad, h = (hour - 12) * 15 * rad;
        // The minus sign makes the morning sun point east, since the sine of a negative hour angle
        // is negative.
        double east = -Math.Cos(decl) * Math.Sin(h);
        double north = Math.Sin(decl) * Math.Cos(lat) - Math.Cos(decl) * Math.Cos(h) * Math.Sin(lat);
        double up = Math.Sin(decl) * Math.Sin(lat) + Math.Cos(decl) * Math.Cos(h) * Math.Cos(lat);
        double horizontal = Math.Sqrt(east * east + north * north);
        // Taking east as the first argument gives a bearing measured clockwise from north, so the
        // orientation can simply be added.
        double bearing = Math.Atan2(east, north) + orientationDeg * rad;
        return new Vector3((float)(horizontal * Math.Sin(bearing)), (float)(horizontal * Math.Cos(bearing)), (float)up);
    }

    private static double AngleBetweenDeg(Vector3 a, Vector3 b)
    {
        double c = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        // Rounding can push the dot product of two unit vectors just past 1, where the arc cosine
        // gives NaN; the clamp prevents that for nearly equal directions.
        return Math.Acos(Math.Clamp(c, -1, 1)) * 180 / Math.PI;
    }

    [Theory]
    [InlineData(40, 172, 6, 0)]
    [InlineData(40, 172, 9, 0)]
    [InlineData(40, 172, 12, 0)]
    [InlineData(40, 172, 15, 0)]
    [InlineData(40, 172, 19, 0)]
    [InlineData(40, 355, 10, 0)]
    [InlineData(40, 355, 0, 0)]
    [InlineData(40, 172, 14, 315)]
    [InlineData(40, 80, 8, 30)]
    [InlineData(-33, 355, 10, 0)]
    [InlineData(-33, 172, 16, 315)]
    [InlineData(60, 80, 14, 90)]
    [InlineData(0, 264, 8, 0)]
    [InlineData(0, 172, 12, 0)]
    [InlineData(78, 172, 23, 0)]
    [InlineData(-70, 1, 3, 200)]
    public void Sun_directions_agree_with_the_textbook_rotation(double latitude, int day, int hour, double orientation)
    {
        var year = SunPosition.direcciones_sol_dias_horas_todo_el_anyo(orientation, latitude);
        // Days are numbered from 1 but stored from index 0, while the hour is used as the index
        // directly.
        var p = year[day - 1][hour];
        Assert.Equal(1f, p.Length(), 4);
        // The tolerance is in degrees. It leaves room for single precision and small differences
        // in the formulas, but not for a swapped axis or a wrong sign.
        Assert.InRange(AngleBetweenDeg(p, ReferenceDirection(latitude, day, hour, orientation)), 0, 0.2);
    }

    [Fact]
    public void A_june_noon_sun_at_latitude_40_stands_due_south_and_rises_in_the_east()
    {
        var year = SunPosition.direcciones_sol_dias_horas_todo_el_anyo(0, 40);
        var noon = year[172 - 1][12];
        Assert.Equal(0f, noon.X, 5);
        Assert.True(noon.Y < 0);
        Assert.True(noon.Z > 0);
        Assert.True(year[172 - 1][6].X > 0);
        Assert.True(year[172 - 1][18].X < 0);
    }

    [Theory]
    [InlineData(0.7562396640436114, 262)]
    [InlineData(-23.45, 355)]
    [InlineData(0, 264)]
    public void A_site_with_the_sun_at_the_zenith_gets_a_valid_direction(double latitude, int dayOfYear)
    {
        // Each latitude is close to the declination of its day, so at noon the sun stands almost
        // overhead. There the bearing has no defined value and rounding can carry arguments past
        // 1, the two ways a NaN could arise.
        double lat = AngleUnits.radian(latitude);
        double decl = SunPosition.i_declinacion_ecuacion_Cooper_radianes(dayOfYear);
        double alt = SunPosition.i_altura_solar_radianes(Math.Sin(lat), Math.Cos(lat), Math.Sin(decl), Math.Cos(decl), 1.0);
        double az = SunPosition.i_azimut_solar_radianes(Math.Sin(lat), Math.Cos(lat), Math.Sin(decl), Math.Cos(decl), 0, alt);
        Assert.False(double.IsNaN(alt));
        Assert.False(double.IsNaN(az));

        // The helpers above are tried at a single instant; this pass covers the finished table for
        // the same latitude, every hour of the year.
        foreach (var day in SunPosition.direcciones_sol_dias_horas_todo_el_anyo(0, latitude))
            foreach (var p in day)
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
    }

    [Fact]
    public void The_exact_zenith_argument_that_rounds_past_one_gives_a_zenith_sun()
    {
        // Argument of the arc sine just above 1 from rounding: clamped, altitude 90°, azimuth 0.
        double alt = SunPosition.i_altura_solar_radianes(Math.Sin(0.3), Math.Cos(0.3), Math.Sin(0.3), Math.Cos(0.3), 1.0000000000000002);
        Assert.Equal(Math.PI / 2, alt, 12);
        Assert.Equal(0.0, SunPosition.i_azimut_solar_radianes(Math.Sin(0.3), Math.Cos(0.3), Math.Sin(0.3), Math.Cos(0.3), 0, alt));
    }

    [Theory]
    [InlineData(40, true, 355, 264, 80, 172)]
    [InlineData(0, true, 355, 264, 80, 172)]
    [InlineData(-33, false, 172, 80, 264, 355)]
    public void Representative_days_swap_with_the_hemisphere(double latitude, bool north, int winter, int autumn, int spring, int summer)
    {
        var seasons = new SolarSeasons(315, latitude);
        // The equator counts as north, as the case with latitude 0 shows.
        Assert.Equal(north, seasons.en_hemisferio_norte);
        Assert.Equal(365, seasons.direcciones_del_sol_por_dia_y_hora_calculado.Count);
        Assert.All(seasons.direcciones_del_sol_por_dia_y_hora_calculado, d => Assert.Equal(24, d.Length));
        // Rows are ordered winter, autumn, spring, summer. South of the equator the June day 172
        // becomes winter and the December day 355 summer, and the equinox days swap too.
        int[] days = { winter, autumn, spring, summer };
        Assert.Equal(4, seasons.puntos_sol_representativos.Count);
        // The rows must be the very arrays of the yearly table, not equal copies; day n is found
        // at index n - 1.
        for (int i = 0; i < 4; i++)
            Assert.Same(seasons.direcciones_del_sol_por_dia_y_hora_calculado[days[i] - 1], seasons.puntos_sol_representativos[i]);
        Assert.Equal(0, SolarSeasons.fila_estacion(SolarSeasons.i_estacion_t.i_INVIERNO));
        Assert.Equal(3, SolarSeasons.fila_estacion(SolarSeasons.i_estacion_t.i_VERANO));
    }

    [Fact]
    public void Sky_sphere_day_arcs_keep_only_the_sun_above_the_horizon()
    {
        var seasons = new SolarSeasons(0, 40);
        var arcs = SunPathPoints.calcula_puntos_sol_por_dia_representativo_en_esfera(seasons.puntos_sol_representativos, 10f);
        Assert.Equal(4, arcs.Count);
        // Winter at latitude 40: 08:00 to 16:00 only.
        var winter = seasons.puntos_sol_representativos[0];
        // Nine hours from 8 to 16, each unit direction scaled by the radius 10, in hour order. The
        // comparison below is exact.
        var expected = Enumerable.Range(8, 9).Select(h => winter[h] * 10f).ToArray();
        Assert.Equal(expected, arcs[0]);
        for (int d = 0; d < 4; d++)
        {
            // The two thresholds agree: a height of 1e-6 on the unit direction becomes 1e-5 at
            // radius 10.
            Assert.All(arcs[d], p => { Assert.True(p.Z > 1e-5f); Assert.Equal(10f, p.Length(), 3); });
            Assert.Equal(seasons.puntos_sol_representativos[d].Count(p => p.Z > 1e-6f), arcs[d].Length);
        }
        Assert.True(arcs[3].Length > arcs[2].Length && arcs[2].Length > arcs[0].Length);
    }

    [Fact]
    public void Sky_sphere_hour_lines_take_each_hour_of_every_day_above_the_horizon()
    {
        var seasons = new SolarSeasons(0, 40);
        var lines = SunPathPoints.calcula_puntos_sol_por_hora_representativo_en_esfera(seasons.puntos_sol_representativos, 2f);
        // The list has one entry per hour even where no sun is up, so the index is the hour
        // itself.
        Assert.Equal(24, lines.Count);
        Assert.Empty(lines[0]);
        Assert.Empty(lines[23]);
        Assert.Equal(4, lines[12].Length);
        // Within an hour the points keep the order of the representative days, so index 0 is
        // winter and index 3 summer.
        Assert.Equal(seasons.puntos_sol_representativos[0][12] * 2f, lines[12][0]);
        Assert.Equal(seasons.puntos_sol_representativos[3][12] * 2f, lines[12][3]);
        // At 07:00 the winter sun is still down: only three days contribute.
        Assert.Equal(3, lines[7].Length);
        Assert.All(lines.SelectMany(l => l), p => Assert.True(p.Z > 0));
    }

    [Fact]
    public void Sky_sphere_sets_survive_empty_and_ragged_inputs()
    {
        // Sets per day have one entry per input day, so no days give an empty list, while sets per
        // hour keep their 24 empty entries.
        Assert.Empty(SunPathPoints.calcula_puntos_sol_por_dia_representativo_en_esfera(new List<Vector3[]>(), 5));
        var hours = SunPathPoints.calcula_puntos_sol_por_hora_representativo_en_esfera(new List<Vector3[]>(), 5);
        Assert.Equal(24, hours.Count);
        Assert.All(hours, Assert.Empty);

        // The first day has two hours and the second only one, so hour 0 collects two points and
        // hour 1 just one, without reading past the shorter array.
        var ragged = new List<Vector3[]> { new[] { Vector3.UnitZ, Vector3.UnitZ }, new[] { Vector3.UnitZ } };
        var lines = SunPathPoints.calcula_puntos_sol_por_hora_representativo_en_esfera(ragged, 1);
        Assert.Equal(2, lines[0].Length);
        Assert.Single(lines[1]);
    }
}
