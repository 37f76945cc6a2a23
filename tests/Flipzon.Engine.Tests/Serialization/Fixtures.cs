/*
 * Record types for the JSON tests, with initial values that differ from the type's zero value
 * where a test must tell a kept default from a cleared field.
 */
namespace Flipzon.Engine.Tests.Serialization;

public enum Kind { None = 0, Fast = 3 }

/// <summary>
/// Its value exceeds long.MaxValue, so passing it through a signed number would fail.
/// </summary>
public enum Wide : ulong { Top = ulong.MaxValue }

public class BaseRecord
{
    public int id = 7;
    public string name = null!;
}

public class SampleRecord : BaseRecord
{
    public bool on;
    public long big;
    public float ratio;
    public double precise;
    public Kind kind;
    public Inner inner = null!;
    public int[] nums = null!;
    public List<Inner> inners = null!;

    // None of these are record fields.
    public int Property { get; set; } = 11;
    public readonly int fixedValue = 1;
    [NonSerialized] public int transientValue = 2;
    private int _hidden = 3;
    public static int Shared = 4;

    public int Hidden => _hidden;
}

public class Inner
{
    public int x = 5;
    public string s = "init";
}

public struct Point
{
    public float x;
    public float y;
}

public class WithStruct
{
    public Point at;
    public Point[] path = [];
    public Wide wide;
}

/// <summary>
/// Next starts null, so filling it with a default Node gives another null next, without end.
/// </summary>
public class Node
{
    public int value;
    public Node next = null!;
}

public class Unsupported
{
    public Dictionary<string, int> map = new();
}

public class NoDefaultConstructor(int x)
{
    public int x = x;
}
