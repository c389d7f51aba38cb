namespace Kestova.ContentCompiler;

/// <summary>
/// The ball-sorting puzzle as its rules stand: buckets of at most four balls; only a bucket's top ball moves,
/// onto an empty bucket or onto a bucket of one to three balls whose top ball has the same colour; the level
/// is won when every bucket that holds balls holds four of one colour. A level's balls fill its first buckets,
/// four each, bottom ball first; the other buckets start empty.
/// </summary>
public static class SortingPuzzle
{
    public const int Capacity = 4;

    /// <summary>
    /// A sequence of single-ball moves (from, to; bucket indices from 0) that wins the level, or null when the
    /// search finds none within <paramref name="maxStates"/> positions. The search is a depth-first search over
    /// positions with buckets taken as interchangeable, moving a whole run of one colour where it fits.
    /// </summary>
    public static List<(int From, int To)>? Solve(int bucketNum, IReadOnlyList<int> ballList, int maxStates = 2_000_000)
    {
        if (bucketNum > 16) throw new ArgumentOutOfRangeException(nameof(bucketNum), "At most 16 buckets are searched.");
        var board = new Board(bucketNum, ballList);
        var seen = new HashSet<Key>();
        var moves = new List<(int, int)>();
        return Search(board, seen, moves, maxStates) ? moves : null;
    }

    /// <summary>Whether a board, given as bucket contents bottom first, is won.</summary>
    public static bool IsWon(IReadOnlyList<IReadOnlyList<int>> buckets) =>
        buckets.All(b => b.Count == 0 || (b.Count == Capacity && b.All(c => c == b[0])));

    private static bool Search(Board board, HashSet<Key> seen, List<(int, int)> moves, int maxStates)
    {
        if (board.IsWon()) return true;
        if (seen.Count >= maxStates || !seen.Add(board.Key())) return false;
        Span<int> order = stackalloc int[board.Count * board.Count];
        var n = board.OrderedMoves(order);
        for (var m = 0; m < n; m++)
        {
            var from = order[m] / board.Count;
            var to = order[m] % board.Count;
            var moved = board.MoveRun(from, to);
            var mark = moves.Count;
            for (var k = 0; k < moved; k++) moves.Add((from, to));
            if (Search(board, seen, moves, maxStates)) return true;
            moves.RemoveRange(mark, moved);
            board.Undo(from, to, moved);
        }

        return false;
    }

    private readonly record struct Key(ulong A, ulong B, ulong C, ulong D);

    private sealed class Board
    {
        private readonly int[] _balls;
        private readonly int[] _counts;
        private readonly ushort[] _codes;

        public Board(int bucketNum, IReadOnlyList<int> ballList)
        {
            Count = bucketNum;
            _balls = new int[bucketNum * Capacity];
            _counts = new int[bucketNum];
            _codes = new ushort[bucketNum];
            var groups = Math.Min(ballList.Count / Capacity, bucketNum);
            for (var j = 0; j < groups; j++)
            {
                for (var k = 0; k < Capacity; k++) _balls[j * Capacity + k] = ballList[j * Capacity + k];
                _counts[j] = Capacity;
            }
        }

        public int Count { get; }

        public bool IsWon()
        {
            for (var b = 0; b < Count; b++)
            {
                if (_counts[b] != 0 && !(_counts[b] == Capacity && RunLength(b) == Capacity)) return false;
            }

            return true;
        }

        public Key Key()
        {
            for (var b = 0; b < Count; b++)
            {
                var code = 0;
                for (var k = 0; k < _counts[b]; k++) code |= (_balls[b * Capacity + k] + 1) << (4 * k);
                _codes[b] = (ushort)code;
            }

            Array.Sort(_codes);
            ulong a = 0, bb = 0, c = 0, d = 0;
            for (var i = 0; i < Count; i++)
            {
                var v = (ulong)_codes[i] << (16 * (i % 4));
                switch (i / 4)
                {
                    case 0: a |= v; break;
                    case 1: bb |= v; break;
                    case 2: c |= v; break;
                    default: d |= v; break;
                }
            }

            return new Key(a, bb, c, d);
        }

        /// <summary>Fills the legal moves worth trying, as from * Count + to: onto a same colour first, then into one empty bucket.</summary>
        public int OrderedMoves(Span<int> order)
        {
            var n = 0;
            var firstEmpty = -1;
            for (var b = 0; b < Count; b++)
            {
                if (_counts[b] == 0)
                {
                    firstEmpty = b;
                    break;
                }
            }

            for (var pass = 0; pass < 2; pass++)
            {
                for (var from = 0; from < Count; from++)
                {
                    var count = _counts[from];
                    if (count == 0) continue;
                    var run = RunLength(from);
                    if (run == count && (count == Capacity || pass == 1)) continue; // a finished bucket, or a whole run into an empty one
                    var colour = _balls[from * Capacity + count - 1];
                    if (pass == 1)
                    {
                        if (firstEmpty >= 0) order[n++] = from * Count + firstEmpty;
                        continue;
                    }

                    for (var to = 0; to < Count; to++)
                    {
                        if (to == from || _counts[to] == 0 || _counts[to] == Capacity) continue;
                        if (_balls[to * Capacity + _counts[to] - 1] == colour) order[n++] = from * Count + to;
                    }
                }
            }

            return n;
        }

        /// <summary>Moves as many balls of the top run as fit; returns how many moved.</summary>
        public int MoveRun(int from, int to)
        {
            var moved = Math.Min(RunLength(from), Capacity - _counts[to]);
            for (var k = 0; k < moved; k++) _balls[to * Capacity + _counts[to]++] = _balls[from * Capacity + --_counts[from]];
            return moved;
        }

        public void Undo(int from, int to, int moved)
        {
            for (var k = 0; k < moved; k++) _balls[from * Capacity + _counts[from]++] = _balls[to * Capacity + --_counts[to]];
        }

        private int RunLength(int b)
        {
            var count = _counts[b];
            if (count == 0) return 0;
            var top = _balls[b * Capacity + count - 1];
            var run = 1;
            while (run < count && _balls[b * Capacity + count - 1 - run] == top) run++;
            return run;
        }
    }
}
