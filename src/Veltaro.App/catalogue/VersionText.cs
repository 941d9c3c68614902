using System.Diagnostics.CodeAnalysis;

namespace Veltaro.App.Catalogue;

/// <summary>
/// A version text: two to four dot-separated non-negative decimal integers (major.minor[.build[.revision]]),
/// each fitting a 32-bit signed integer. Compared numerically from the left; where one text runs out
/// of components first while all shared ones are equal, it is the lower, so 1.2 &lt; 1.2.0.
/// Equality is numeric as well: 1.02 equals 1.2.
/// </summary>
public readonly struct VersionText : IComparable<VersionText>, IEquatable<VersionText>
{
    private readonly int[]? components;

    private VersionText(int[] components) => this.components = components;

    /// <summary>The components, two to four; empty for <c>default</c>.</summary>
    public ReadOnlySpan<int> Components => components;

    /// <summary>
    /// Parses without allocating on failure. Refuses signs, white space anywhere, empty components,
    /// fewer than two or more than four components, non-ASCII digits and values beyond int.MaxValue.
    /// </summary>
    public static bool TryParse([NotNullWhen(true)] string? text, out VersionText version)
    {
        version = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        Span<int> parts = stackalloc int[4];
        int count = 0;
        int value = 0;
        bool inComponent = false;
        foreach (char c in text)
        {
            if (c == '.')
            {
                if (!inComponent || count == 3)
                {
                    return false;
                }

                parts[count++] = value;
                value = 0;
                inComponent = false;
            }
            else if (char.IsAsciiDigit(c))
            {
                int digit = c - '0';
                if (value > (int.MaxValue - digit) / 10)
                {
                    return false;
                }

                value = (value * 10) + digit;
                inComponent = true;
            }
            else
            {
                return false;
            }
        }

        if (!inComponent || count == 0)
        {
            return false;
        }

        parts[count++] = value;
        version = new VersionText(parts[..count].ToArray());
        return true;
    }

    /// <summary>
    /// True when both texts parse and <paramref name="lower"/> is below <paramref name="higher"/>;
    /// false when either does not parse.
    /// </summary>
    public static bool IsLower(string? lower, string? higher) =>
        TryParse(lower, out VersionText a) && TryParse(higher, out VersionText b) && a < b;

    public int CompareTo(VersionText other)
    {
        ReadOnlySpan<int> a = Components;
        ReadOnlySpan<int> b = other.Components;
        int shared = Math.Min(a.Length, b.Length);
        for (int i = 0; i < shared; i++)
        {
            if (a[i] != b[i])
            {
                return a[i].CompareTo(b[i]);
            }
        }

        return a.Length.CompareTo(b.Length);
    }

    public bool Equals(VersionText other) => CompareTo(other) == 0;

    public override bool Equals(object? obj) => obj is VersionText other && Equals(other);

    public override int GetHashCode()
    {
        var hash = default(HashCode);
        foreach (int c in Components)
        {
            hash.Add(c);
        }

        return hash.ToHashCode();
    }

    /// <summary>The components without leading zeros, joined with ".".</summary>
    public override string ToString() => string.Join('.', components ?? []);

    public static bool operator ==(VersionText left, VersionText right) => left.Equals(right);

    public static bool operator !=(VersionText left, VersionText right) => !left.Equals(right);

    public static bool operator <(VersionText left, VersionText right) => left.CompareTo(right) < 0;

    public static bool operator >(VersionText left, VersionText right) => left.CompareTo(right) > 0;

    public static bool operator <=(VersionText left, VersionText right) => left.CompareTo(right) <= 0;

    public static bool operator >=(VersionText left, VersionText right) => left.CompareTo(right) >= 0;
}
