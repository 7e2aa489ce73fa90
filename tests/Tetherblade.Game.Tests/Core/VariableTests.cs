/*
 * Checks how FloatVariable and IntVariable change their value, when they raise OnValueChanged and
 * that Max does not limit them. One table of named operations drives both types: the two Apply
 * overloads turn each name into a call, and the test runs the same row on a float pair and then on
 * an int pair.
 */
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Core;

public class VariableTests
{
    /// <summary>
    /// The value 150 lies above Max, which is 100, and must still be stored. The changes add: 10 -
    /// 3 = 7 and 10 + 4 = 14.
    /// </summary>
    public static TheoryData<string, float, bool> FloatOperations => new()
    {
        // operation on a variable holding 10 with another holding 4 → value after, notified
        { "SetValue(150)", 150f, true },
        { "SetValue(other)", 4f, false },
        { "ApplyChange(-3)", 7f, false },
        { "ApplyChange(other)", 14f, false },
    };

    /// <summary>
    /// The argument's type picks the overload under test: a number or another variable. An unknown
    /// name throws, so a mistyped row cannot pass by doing nothing.
    /// </summary>
    private static void Apply(string op, FloatVariable v, FloatVariable other)
    {
        switch (op)
        {
            case "SetValue(150)": v.SetValue(150f); break;
            case "SetValue(other)": v.SetValue(other); break;
            case "ApplyChange(-3)": v.ApplyChange(-3f); break;
            case "ApplyChange(other)": v.ApplyChange(other); break;
            default: throw new ArgumentException(op);
        }
    }

    private static void Apply(string op, IntVariable v, IntVariable other)
    {
        switch (op)
        {
            case "SetValue(150)": v.SetValue(150); break;
            case "SetValue(other)": v.SetValue(other); break;
            case "ApplyChange(-3)": v.ApplyChange(-3); break;
            case "ApplyChange(other)": v.ApplyChange(other); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(FloatOperations))]
    public void Only_setting_a_number_notifies_and_nothing_clamps(string op, float expected, bool notifies)
    {
        var f = new FloatVariable { Value = 10f };
        var fo = new FloatVariable { Value = 4f };
        var seen = new List<float>();
        // Records the value at the time of the event, so the list shows both how often it fired
        // and that the new value was already set.
        f.OnValueChanged += () => seen.Add(f.Value);
        Apply(op, f, fo);
        Assert.Equal(expected, f.Value);
        Assert.Equal(notifies ? new[] { expected } : Array.Empty<float>(), seen);
        Assert.Equal(100f, f.Max);

        var i = new IntVariable { Value = 10 };
        var io = new IntVariable { Value = 4 };
        var seenInt = new List<int>();
        i.OnValueChanged += () => seenInt.Add(i.Value);
        Apply(op, i, io);
        // The cast loses nothing, because the table holds whole numbers.
        Assert.Equal((int)expected, i.Value);
        Assert.Equal(notifies ? new[] { (int)expected } : Array.Empty<int>(), seenInt);
        Assert.Equal(100, i.Max);
    }
}
