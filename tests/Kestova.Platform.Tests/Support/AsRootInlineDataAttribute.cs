using System.Reflection;
using Xunit.Sdk;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// A row of a theory that only root can set up (a device node, a folder given to another user): elsewhere it is
/// reported as skipped, never passed.
/// </summary>
public sealed class AsRootInlineDataAttribute : DataAttribute
{
    private readonly object?[] _data;

    public AsRootInlineDataAttribute(params object?[] data)
    {
        _data = data;
        if (!Environment.IsPrivilegedProcess) Skip = "sets up what only root can make";
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_data];
}
