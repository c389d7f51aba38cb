using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Text;

namespace Kestova.Game.AI;

/// <summary>
/// The spots and paths of the home, as scene data: one spot per pet status (indexed by the status number, entry 0
/// also the fallback), a waypoint list between each pair of home behaviours' spots (stored in one direction, the
/// other served reversed) and the patrol points of the swimming behaviour.
/// </summary>
public sealed class HomeBehaviorPathPoint : SceneBehaviour
{
    private const string PathKeyFormat = "{0}_{1}";

    public List<Transform> targetPosList = new();
    public List<Transform> sleepToCallPoints = new();
    public List<Transform> sleepToSwimPoints = new();
    public List<Transform> sleepToDrinkPoints = new();
    public List<Transform> sleepTReadPoints = new();
    public List<Transform> callToDrinkPoints = new();
    public List<Transform> callToReadPoints = new();
    public List<Transform> callToSwimPoints = new();
    public List<Transform> swimToDrinkPoints = new();
    public List<Transform> swimToReadPoints = new();
    public List<Transform> drinkToReadPoints = new();
    public List<Transform> swimmingPoints = new();
    private readonly Dictionary<string, List<Transform>> pathPointDir = new(10);

    protected override void OnStart()
    {
        pathPointDir.Add("3_2", sleepToCallPoints);
        pathPointDir.Add("3_4", sleepToSwimPoints);
        pathPointDir.Add("3_6", sleepToDrinkPoints);
        pathPointDir.Add("3_7", sleepTReadPoints);
        pathPointDir.Add("2_4", callToSwimPoints);
        pathPointDir.Add("2_6", callToDrinkPoints);
        pathPointDir.Add("2_7", callToReadPoints);
        pathPointDir.Add("4_6", swimToDrinkPoints);
        pathPointDir.Add("4_7", swimToReadPoints);
        pathPointDir.Add("6_7", drinkToReadPoints);
    }

    /// <summary>The spot of a status number; the first spot for a number outside the list.</summary>
    public Transform GetTargetPos(int index) => SpotOf(targetPosList, index, Name);

    /// <summary>Entry <paramref name="index"/> of a spot list, or its first entry for an index outside it; a list without spots is an error of the scene.</summary>
    internal static Transform SpotOf(List<Transform> spots, int index, string owner)
    {
        if (spots.Count == 0) throw new InvalidOperationException($"'{owner}' holds no spots; the home needs one per pet status.");
        return index >= 0 && index < spots.Count ? spots[index] : spots[0];
    }

    public List<Transform> GetSwimmingPoints() => swimmingPoints;

    /// <summary>
    /// The waypoints from one status's spot to another's: the stored list itself (callers must not change it), a new
    /// list reversed from the pair's other direction, or a new empty list for a pair without a path.
    /// </summary>
    public List<Transform> GetPathPoint(int start, int end)
    {
        if (pathPointDir.TryGetValue(TextFormat.Format(PathKeyFormat, start, end), out var path)) return path;
        if (!pathPointDir.TryGetValue(TextFormat.Format(PathKeyFormat, end, start), out var reverse)) return new List<Transform>();
        var reversed = new List<Transform>(reverse);
        reversed.Reverse();
        return reversed;
    }
}
