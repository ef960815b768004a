using System.Text.RegularExpressions;

namespace ContentServer;

/// <summary>What a fault does to a response.</summary>
public enum FaultKind
{
    /// <summary>Answer 404 with no body.</summary>
    NotFound,
    /// <summary>Answer 500 with no body.</summary>
    ServerError,
    /// <summary>Send nothing until <see cref="FaultRule.StallFor"/> has passed (or the client gives up), then abort the connection.</summary>
    Stall,
    /// <summary>Announce the full length, send only a part of the body, then abort the connection.</summary>
    Truncate,
    /// <summary>Send a body of the right length with some bytes changed, status 200.</summary>
    Corrupt,
    /// <summary>Send the right body slowly, <see cref="FaultRule.TrickleBytesPerSecond"/> at a time.</summary>
    Trickle,
    /// <summary>Answer <see cref="FaultRule.StatusCode"/> with no body.</summary>
    Status,
    /// <summary>Answer <see cref="FaultRule.StatusCode"/> (200 unless set) with <see cref="FaultRule.ReplacementBody"/> instead of the real answer.</summary>
    Replace,
}

/// <summary>
/// One fault: which requests it hits (path pattern, share of them, how many times) and what it does.
/// Decisions are made from the seed, the path and how many times that path was asked for, so a run
/// repeats itself whatever the interleaving of different paths.
/// </summary>
public sealed class FaultRule
{
    public FaultRule(FaultKind kind) { Kind = kind; }

    public FaultKind Kind { get; }

    /// <summary>Glob on the request path ('*' any run of characters except '/', '**' any run, '?' one character); null = every path.</summary>
    public string? PathPattern { get; init; }

    /// <summary>Share of matching requests hit, 0..1.</summary>
    public double Share { get; init; } = 1.0;

    /// <summary>How many requests this rule may still hit; null = no limit. Counted down as it fires.</summary>
    public int? Times { get; init; }

    /// <summary>How long a stall lasts before the connection is dropped.</summary>
    public TimeSpan StallFor { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Share of the body sent before a truncated response is cut, 0..1.</summary>
    public double TruncateAt { get; init; } = 0.5;

    /// <summary>How many bytes a corrupted body has changed (spread over the body).</summary>
    public int CorruptBytes { get; init; } = 16;

    public int TrickleBytesPerSecond { get; init; } = 16 * 1024;

    /// <summary>Status of <see cref="FaultKind.Status"/> and <see cref="FaultKind.Replace"/> answers.</summary>
    public int StatusCode { get; init; } = 200;

    public byte[] ReplacementBody { get; init; } = Array.Empty<byte>();

    public string ReplacementContentType { get; init; } = "application/json";

    /// <summary>A rule that answers every matching request with this text (for instance malformed JSON).</summary>
    public static FaultRule ReplaceWith(string text, string? pathPattern = null, int statusCode = 200)
        => new(FaultKind.Replace) { PathPattern = pathPattern, StatusCode = statusCode, ReplacementBody = System.Text.Encoding.UTF8.GetBytes(text) };

    internal int Fired;
    internal Regex? PathRegex;
    internal int Id;

    public override string ToString() => $"{Kind} {PathPattern ?? "**"} share={Share} times={Times?.ToString() ?? "∞"}";
}

/// <summary>Faults switched on and off while the server runs; thread-safe.</summary>
public sealed class FaultInjection
{
    private readonly object gate = new();
    private readonly List<FaultRule> rules = new();
    private readonly Dictionary<string, int> pathHits = new(StringComparer.Ordinal);
    private readonly Dictionary<FaultKind, int> injected = new();
    private int nextId;

    /// <summary>Seed of the share decisions and of the corrupted bytes.</summary>
    public int Seed { get; set; } = 1;

    public FaultRule Add(FaultRule rule)
    {
        if (rule.Share is < 0 or > 1 || double.IsNaN(rule.Share)) throw new ArgumentOutOfRangeException(nameof(rule), "Share must be between 0 and 1");
        if (rule.TruncateAt is < 0 or > 1 || double.IsNaN(rule.TruncateAt)) throw new ArgumentOutOfRangeException(nameof(rule), "TruncateAt must be between 0 and 1");
        if (rule.StatusCode is < 100 or > 599) throw new ArgumentOutOfRangeException(nameof(rule), "StatusCode must be an HTTP status");
        if (rule.TrickleBytesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(rule), "TrickleBytesPerSecond must be positive");
        rule.PathRegex = rule.PathPattern == null ? null : GlobToRegex(rule.PathPattern);
        lock (gate)
        {
            rule.Id = ++nextId;
            rules.Add(rule);
        }
        return rule;
    }

    /// <summary>Shorthand: every request whose path matches <paramref name="pathPattern"/> gets <paramref name="kind"/>.</summary>
    public FaultRule Add(FaultKind kind, string? pathPattern = null, double share = 1.0, int? times = null)
        => Add(new FaultRule(kind) { PathPattern = pathPattern, Share = share, Times = times });

    public bool Remove(FaultRule rule) { lock (gate) return rules.Remove(rule); }

    /// <summary>Removes every rule and forgets the counters, so a run after it repeats the same decisions.</summary>
    public void Clear()
    {
        lock (gate)
        {
            rules.Clear();
            pathHits.Clear();
            injected.Clear();
            nextId = 0;
        }
    }

    public int InjectedCount(FaultKind kind) { lock (gate) return injected.GetValueOrDefault(kind); }

    public int InjectedTotal { get { lock (gate) return injected.Values.Sum(); } }

    /// <summary>The rule that hits this request, if any (first matching rule wins); counts the request.</summary>
    internal FaultRule? Decide(string path)
    {
        lock (gate)
        {
            if (rules.Count == 0) return null;
            int nth = pathHits.GetValueOrDefault(path);
            pathHits[path] = nth + 1;
            foreach (var rule in rules)
            {
                if (rule.Times is int t && rule.Fired >= t) continue;
                if (rule.PathRegex != null && !rule.PathRegex.IsMatch(path)) continue;
                if (rule.Share < 1.0 && Draw(path, nth, rule.Id) >= rule.Share) continue;
                rule.Fired++;
                injected[rule.Kind] = injected.GetValueOrDefault(rule.Kind) + 1;
                return rule;
            }
            return null;
        }
    }

    /// <summary>A number in [0,1) fixed by seed, path, the path's request number and the rule.</summary>
    private double Draw(string path, int nth, int ruleId)
    {
        ulong h = Mix((ulong)(uint)Seed ^ ((ulong)(uint)ruleId << 32));
        foreach (char c in path) h = Mix(h ^ c);
        h = Mix(h ^ (ulong)nth);
        return (h >> 11) * (1.0 / (1UL << 53));
    }

    internal ulong CorruptionSeed(string path) { ulong h = Mix((ulong)(uint)Seed); foreach (char c in path) h = Mix(h ^ c); return h; }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    internal static Regex GlobToRegex(string glob)
    {
        var sb = new System.Text.StringBuilder("^");
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*') { sb.Append(".*"); i++; }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(c.ToString()));
        }
        sb.Append('$');
        return new Regex(sb.ToString(), RegexOptions.CultureInvariant);
    }
}
