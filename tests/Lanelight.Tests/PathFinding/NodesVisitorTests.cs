/*
 * Checks the depth-first search of NodesVisitor on small graphs of numbers, without circuits or
 * rays. GraphVisitor hands the base class the successors of a node when it asks for them, and the
 * tests read back the route, the visited nodes, the entry count and the log. Arriving at a node
 * counts as an entry both on the way out and on the way back, so there are usually more entries
 * than nodes. LogScope, at the end, records the log for these tests and for one of the circuit
 * tests.
 */
using Lanelight.Engine;
using Lanelight.Game.Track.PathFinding.Visitor;

namespace Lanelight.Tests.PathFinding;

public class NodesVisitorTests
{
    /// <summary>A graph given as successor lists; like the route graph, each discovery makes a fresh node and a node already on the current path is not offered again.</summary>
    private sealed class GraphVisitor(Dictionary<int, int[]> successors, params int[] ends) : NodesVisitor
    {
        /// <summary>
        /// Keeps one item for each call, so a node populated again on the way back would show up
        /// twice.
        /// </summary>
        public readonly List<int> Populated = [];

        public Node NewNode(int id) => new(id, "N" + id) { isEndNode = ends.Contains(id) };

        protected override void populateNextNodes(Node node)
        {
            Populated.Add(node.id);
            var next = new List<Node>();
            // An id without an entry has no successors and is a dead end. wasVisited looks at the
            // current path only, so an id already left behind on another branch is offered again
            // as a new node.
            foreach (int id in successors.GetValueOrDefault(node.id, []))
                if (!wasVisited(id)) next.Add(NewNode(id));
            node.NextNodes = next;
        }

        public override object? getDebugContext(Node node) => node.name;
    }

    private static List<int> Ids(IEnumerable<Node> nodes) => nodes.Select(n => n.id).ToList();

    [Fact]
    public void Backtracks_out_of_a_dead_end_and_keeps_the_first_end_found()
    {
        using var log = new LogScope();
        // 1 -> 2 -> 3 (dead end), 2 -> 4 (end), 1 -> 5 (end, found later)
        var visitor = new GraphVisitor(new() { [1] = [2, 5], [2] = [3, 4] }, 4, 5) { debug = true };

        visitor.visit(visitor.NewNode(1));

        Assert.True(visitor.isEndFound);
        // N5 is also an end, but it is found after N4 and does not replace the route.
        Assert.Equal([1, 2, 4], Ids(visitor.Route));
        Assert.Equal(4, visitor.path.Peek().id);
        Assert.Equal([1, 2, 3, 4, 5], visitor.visitedNodes.Keys.Order().ToList());
        // Entries: 1 2 3, back to 2, 4, back to 2, back to 1, 5, back to 1.
        Assert.Equal(9, visitor.visits);
        // Nodes 1 and 2 are each entered three times, yet their successors are asked for once.
        Assert.Equal([1, 2, 3, 4, 5], visitor.Populated);
        Assert.Contains("End node N4", log.Infos);
        Assert.Contains("End node (again) N5", log.Infos);
        // One line for each step back: from 3, 4, 2 and 5. The start has nowhere to go back to, so
        // it logs none.
        Assert.Equal(4, log.Infos.Count(l => l == "There is no unvisited nodes next. Backtracking"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Writing_next_nodes_makes_the_owner_their_previous_node()
    {
        var owner = new Node(1, "owner");
        var a = new Node(2, "a");
        var b = new Node(3, "b");

        owner.NextNodes = [a, b];

        Assert.Same(owner, a.prevNode);
        Assert.Same(owner, b.prevNode);
        Assert.Null(owner.prevNode);
    }

    [Fact]
    public void A_graph_without_an_end_warns_once_and_finds_no_route()
    {
        using var log = new LogScope();
        // 2 leads back to 1, which is on the path and so is not offered; 3 is a dead end. The
        // search therefore ends by itself, well before the visit limit.
        var visitor = new GraphVisitor(new() { [1] = [2], [2] = [1, 3] }) { debug = false };

        visitor.visit(visitor.NewNode(1));

        Assert.False(visitor.isEndFound);
        Assert.Empty(visitor.Route);
        Assert.Equal(["End node hasn't been found"], log.Warnings);
        Assert.DoesNotContain(log.Infos, l => l.StartsWith("Visiting", StringComparison.Ordinal));
    }

    /// <summary>
    /// 51 nodes take 51 + 50 = 101 entries and just fit. 52 would need 103, so the search is cut
    /// off on the way back. 80 are entered on the way out, followed by 21 steps back.
    /// </summary>
    [Theory]
    [InlineData(51, 101, false)]
    [InlineData(52, 101, true)]
    [InlineData(80, 101, true)]
    public void The_search_stops_after_101_entries_and_keeps_what_it_found(int chainLength, int expectedVisits, bool cutOff)
    {
        using var log = new LogScope();
        // A chain 1 -> 2 -> ... -> n with the end at its tip takes n entries out and n - 1 back.
        var successors = Enumerable.Range(1, chainLength - 1).ToDictionary(i => i, i => new[] { i + 1 });
        var visitor = new GraphVisitor(successors, chainLength);

        visitor.visit(visitor.NewNode(1));

        Assert.Equal(expectedVisits, visitor.visits);
        Assert.Equal(cutOff, visitor.isVisitLimitReached);
        Assert.Equal(cutOff ? ["too many visits, looks like infinite recursion, something is wrong"] : [], log.Warnings);
        // True for all three rows: the end is reached on the way out, so a cut-off on the way back
        // does not cost the route.
        bool endReached = chainLength <= 101;
        Assert.Equal(endReached ? Enumerable.Range(1, chainLength).ToList() : [], Ids(visitor.Route));
        Assert.Equal(Math.Min(chainLength, 101), visitor.visitedNodes.Count);
    }

    [Fact]
    public void Next_unvisited_node_and_visited_path_lookups()
    {
        var visitor = new GraphVisitor([]);
        var start = visitor.NewNode(1);
        var a = visitor.NewNode(2);
        var b = visitor.NewNode(3);
        start.NextNodes = [a, b];
        a.visited = true;
        // The path is filled by hand because no search runs here. wasVisited reads this stack and
        // not the visited flag, which is why it is false for node 2 below although that node is
        // flagged.
        visitor.visitedPathStack.Push(start);

        Assert.Same(b, visitor.GetNextUnvisitedNode(start));
        b.visited = true;
        Assert.Null(visitor.GetNextUnvisitedNode(start));
        Assert.True(visitor.wasVisited(1));
        Assert.False(visitor.wasVisited(2));
    }
}

/// <summary>Captures the log lines written while it is open.</summary>
internal sealed class LogScope : IDisposable
{
    private readonly CapturingLogSink _sink = new();

    public LogScope() => Log.AddSink(_sink);

    public List<string> Infos => Lines(LogLevel.Info);
    public List<string> Warnings => Lines(LogLevel.Warning);

    private List<string> Lines(LogLevel level) => _sink.Entries.Where(e => e.Level == level).Select(e => e.Message).ToList();

    /// <summary>
    /// Log is shared by the whole process, so a sink left in it would go on collecting lines from
    /// later tests.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_sink);
}
