using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.DataTables;

/// <summary>The data tables of the run: created by row type and name, read from table assets.</summary>
public sealed class DataTableManager : FrameworkComponent
{
}
