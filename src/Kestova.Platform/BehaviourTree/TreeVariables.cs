namespace Kestova.Platform.BehaviourTree;

/// <summary>
/// A shared variable of a tree: a value cell that the tree's author sets and hands to tasks. Tasks that are
/// given the same instance read and write the same value.
/// </summary>
public abstract class TreeVariable
{
    /// <summary>The value as an object, for tasks that take a variable of any kind.</summary>
    public abstract object? BoxedValue { get; set; }

    public override string ToString() => BoxedValue?.ToString() ?? "null";
}

public class TreeVariable<T> : TreeVariable
{
    public TreeVariable()
    {
    }

    public TreeVariable(T value) => Value = value;

    public T Value { get; set; } = default!;

    public override object? BoxedValue
    {
        get => Value;
        set => Value = value switch
        {
            T typed => typed,
            null => default!,
            _ => throw new InvalidCastException($"A {GetType().Name} cannot hold a {value.GetType().Name}."),
        };
    }
}

public sealed class IntVariable : TreeVariable<int>
{
    public IntVariable()
    {
    }

    public IntVariable(int value) : base(value)
    {
    }

    public static implicit operator IntVariable(int value) => new(value);
}

public sealed class FloatVariable : TreeVariable<float>
{
    public FloatVariable()
    {
    }

    public FloatVariable(float value) : base(value)
    {
    }

    public static implicit operator FloatVariable(float value) => new(value);
}

public sealed class StringVariable : TreeVariable<string>
{
    public StringVariable() : base(string.Empty)
    {
    }

    public StringVariable(string value) : base(value)
    {
    }

    public static implicit operator StringVariable(string value) => new(value);
}

/// <summary>An untyped shared variable: holds any value, or none.</summary>
public sealed class ObjectVariable : TreeVariable<object?>
{
    public ObjectVariable()
    {
    }

    public ObjectVariable(object? value) : base(value)
    {
    }
}
