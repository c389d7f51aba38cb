using Kestova.Collections;
using Kestova.Platform.Framework.Pooling;

namespace Kestova.Analysis;

public static class AnalysisExtension
{
    /// <summary>An empty parameter table from the recycle pool; whoever takes one releases it after the send.</summary>
    public static ReferencableDictionary<string, string?> GetEventCommonParamDic() => RecyclePool.Acquire<ReferencableDictionary<string, string?>>();
}
