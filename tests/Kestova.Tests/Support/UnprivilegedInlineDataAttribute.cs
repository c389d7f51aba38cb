using System.Reflection;
using Xunit.Sdk;

namespace Kestova.Tests.Support;

/// <summary>
/// A row of a theory that runs the player without root's rights: as the tests' own user where that is not root,
/// else as nobody (<see cref="UnprivilegedFactAttribute"/>), and reported as skipped where neither can be.
/// </summary>
public sealed class UnprivilegedInlineDataAttribute : DataAttribute
{
    private readonly object?[] _data;

    public UnprivilegedInlineDataAttribute(params object?[] data)
    {
        _data = data;
        if (Environment.IsPrivilegedProcess) Skip = UnprivilegedFactAttribute.Unavailable;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_data];
}
