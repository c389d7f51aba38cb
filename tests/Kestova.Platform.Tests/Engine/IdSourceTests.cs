/*
 * Checks that IdSource repeats its ids for an equal seed, gives no duplicate among 50, and gives
 * different first ids to two sources started at one instant.
 */
using Kestova.Platform.Engine.Chance;

namespace Kestova.Platform.Tests.Engine;

public class IdSourceTests
{
    [Fact]
    public void Ids_repeat_with_their_draws_are_random_version_four_uuids_and_two_runs_at_one_instant_differ()
    {
        var first = new IdSource(new SeededRandomSource(5));
        var again = new IdSource(new SeededRandomSource(5));
        // ToArray draws the 50 ids once; a lazy sequence would draw new ones at each later
        // enumeration.
        var ids = Enumerable.Range(0, 50).Select(_ => first.NewGuid()).ToArray();

        Assert.Equal(ids, Enumerable.Range(0, 50).Select(_ => again.NewGuid()));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id.ToString("D")));

        var instant = new DateTimeOffset(2026, 3, 10, 8, 0, 0, TimeSpan.Zero);
        Assert.NotEqual(IdSource.StartingAt(instant).NewGuid(), IdSource.StartingAt(instant).NewGuid());
    }
}
