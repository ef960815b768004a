/*
 * Maps an IFC class name to the look used when a product brings no colour of its own. Of strips
 * the name to its core with Core, uses the lower-case core as the key into the palette and the
 * hidden set, and builds the display name from the same core with Words. The tables do not change
 * after start-up, and an unknown class still gets a usable answer.
 */
using System.Text;

namespace Publisher;

/// <summary>
/// What an IFC class looks like when a file gives no style: a readable category name, a colour (display values,
/// as stored materials hold them) and whether the category starts hidden.
/// </summary>
public static class IfcCategories
{
    public readonly record struct Category(string Name, (double R, double G, double B, double A) Colour, bool StartsHidden);

    // Looked up by class name without "Ifc" and without a "StandardCase"/"ElementedCase" ending, lower case.
    static readonly Dictionary<string, (double, double, double, double)> kPalette = new(StringComparer.Ordinal)
    {
        ["wall"] = (0.90, 0.89, 0.86, 1),
        ["curtainwall"] = (0.62, 0.78, 0.88, 0.4),
        ["slab"] = (0.74, 0.73, 0.70, 1),
        ["roof"] = (0.62, 0.34, 0.27, 1),
        ["window"] = (0.60, 0.78, 0.90, 0.35),
        ["plate"] = (0.62, 0.78, 0.88, 0.4),
        ["door"] = (0.62, 0.45, 0.28, 1),
        ["column"] = (0.72, 0.72, 0.74, 1),
        ["beam"] = (0.66, 0.66, 0.70, 1),
        ["member"] = (0.60, 0.60, 0.64, 1),
        ["footing"] = (0.62, 0.61, 0.58, 1),
        ["pile"] = (0.62, 0.61, 0.58, 1),
        ["stair"] = (0.70, 0.68, 0.64, 1),
        ["stairflight"] = (0.70, 0.68, 0.64, 1),
        ["ramp"] = (0.70, 0.68, 0.64, 1),
        ["rampflight"] = (0.70, 0.68, 0.64, 1),
        ["railing"] = (0.40, 0.40, 0.43, 1),
        ["covering"] = (0.86, 0.84, 0.79, 1),
        ["furnishingelement"] = (0.66, 0.52, 0.38, 1),
        ["furniture"] = (0.66, 0.52, 0.38, 1),
        ["space"] = (0.55, 0.78, 0.55, 0.3),
        ["buildingelementproxy"] = (0.78, 0.76, 0.72, 1),
        ["flowsegment"] = (0.45, 0.60, 0.75, 1),
        ["flowterminal"] = (0.85, 0.85, 0.88, 1),
        ["flowfitting"] = (0.45, 0.60, 0.75, 1),
        ["site"] = (0.55, 0.62, 0.45, 1),
    };

    /// <summary>
    /// Keys are formed as for the palette. A class may be here without a palette entry, as
    /// openingelement is, and then gets the fallback grey.
    /// </summary>
    static readonly HashSet<string> kStartsHidden = new(StringComparer.Ordinal) { "space", "openingelement" };

    public static Category Of(string ifcClass)
    {
        // IfcWallStandardCase has the core Wall, finds the colour under wall and is named "Wall
        // (standard case)".
        string core = Core(ifcClass);
        string key = core.ToLowerInvariant();
        var colour = kPalette.TryGetValue(key, out var c) ? c : (0.80, 0.80, 0.80, 1.0);
        string name = Words(core);
        if (ifcClass.EndsWith("StandardCase", StringComparison.OrdinalIgnoreCase)) name += " (standard case)";
        else if (ifcClass.EndsWith("ElementedCase", StringComparison.OrdinalIgnoreCase)) name += " (elemented case)";
        // A class of just "Ifc" leaves an empty core, so the class itself serves as the name.
        return new Category(name.Length > 0 ? name : ifcClass, colour, kStartsHidden.Contains(key));
    }

    /// <summary>
    /// Compares without regard to case, so IFCWALL gives WALL. The length test keeps a class that
    /// is nothing but the ending from being cut to an empty text.
    /// </summary>
    static string Core(string cls)
    {
        string s = cls.StartsWith("Ifc", StringComparison.OrdinalIgnoreCase) ? cls[3..] : cls;
        foreach (var end in new[] { "StandardCase", "ElementedCase" })
            if (s.Length > end.Length && s.EndsWith(end, StringComparison.OrdinalIgnoreCase)) return s[..^end.Length];
        return s;
    }

    /// <summary>"FurnishingElement" → "Furnishing element".</summary>
    static string Words(string camel)
    {
        var sb = new StringBuilder(camel.Length + 4);
        for (int i = 0; i < camel.Length; i++)
        {
            char ch = camel[i];
            // A space goes in where a capital follows something other than a capital, so a run of
            // capitals such as WALL stays whole.
            if (i > 0 && char.IsUpper(ch) && !char.IsUpper(camel[i - 1])) sb.Append(' ').Append(char.ToLowerInvariant(ch));
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
