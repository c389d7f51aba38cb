using Kestova.Platform.Framework.Pooling;

namespace Kestova.Collections;

/// <summary>A dictionary the recycle pool hands out and takes back; taking it back clears it.</summary>
public sealed class ReferencableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IRecyclable where TKey : notnull
{
}
