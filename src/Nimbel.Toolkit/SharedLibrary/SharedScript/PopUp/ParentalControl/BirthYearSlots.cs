namespace StudioLurvo.Tools;

/// <summary>
/// The typed digits of the gate: slots filled left to right, erased right to left, read as a decimal
/// year with the first slot most significant.
/// </summary>
public sealed class BirthYearSlots(int count)
{
    private readonly int[] _values = new int[Math.Max(1, count)];

    public int Count => _values.Length;

    /// <summary>The next slot to fill, 0 to <see cref="Count"/>.</summary>
    public int Index { get; private set; }

    public bool IsFull => Index >= _values.Length;

    public int this[int slot] => _values[slot];

    /// <summary>Types a digit into the next slot; false when every slot is already filled.</summary>
    public bool Add(int digit)
    {
        if (IsFull) return false;
        _values[Index++] = digit;
        return true;
    }

    /// <summary>Empties the last filled slot (the first one when none is) and gives its index.</summary>
    public int Erase()
    {
        Index = Math.Clamp(Index - 1, 0, _values.Length);
        _values[Index] = 0;
        return Index;
    }

    public void Clear()
    {
        Array.Clear(_values);
        Index = 0;
    }

    public int Year()
    {
        int year = 0;
        foreach (var v in _values) year = year * 10 + v;
        return year;
    }

    /// <summary>Whether a person born in <paramref name="year"/> has, in <paramref name="currentYear"/>, an accepted age.</summary>
    public static bool IsAccepted(int year, int currentYear, MinMaxSlider range)
    {
        float age = currentYear - year;
        return range.min <= age && age <= range.max;
    }
}
