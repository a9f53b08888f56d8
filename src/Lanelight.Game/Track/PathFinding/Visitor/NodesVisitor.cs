using Lanelight.Engine;

namespace Lanelight.Game.Track.PathFinding.Visitor;

/// <summary>
/// Depth-first search with backtracking from a start node to the first end node it reaches. Successors are
/// discovered lazily (<see cref="populateNextNodes"/>) the first time a node is entered. The search goes on past
/// an end node, so every node reachable within the visit limit gets discovered; the first route found is kept.
/// A visitor serves one search and is then dropped.
/// </summary>
public abstract class NodesVisitor
{
    /// <summary>At most this many entries (re-entries by backtracking included); a guard against a graph that never runs out.</summary>
    public const int MaxVisits = 101;

    /// <summary>The entry limit of this search: <see cref="MaxVisits"/> unless the caller sized it for a big graph.</summary>
    public int maxVisits = MaxVisits;

    public const string TooManyVisitsWarning = "too many visits, looks like infinite recursion, something is wrong";
    public const string EndNotFoundWarning = "End node hasn't been found";

    /// <summary>How many times a node has been entered.</summary>
    public int visits;

    /// <summary>Write trace lines.</summary>
    public bool debug;

    /// <summary>The route found: the start at the bottom, the end node on top. Empty until an end is reached.</summary>
    public Stack<Node> path = new();

    /// <summary>The nodes from the start to the node being entered.</summary>
    public Stack<Node> visitedPathStack = new();

    /// <summary>The first node entered for each id.</summary>
    public Dictionary<int, Node> visitedNodes = [];

    public bool isEndFound;

    /// <summary>The search was cut off: by <see cref="maxVisits"/>, or by a subclass through <see cref="giveUp"/>.</summary>
    public bool isVisitLimitReached;

    private bool _givenUp;

    /// <summary>Fills the node's successors (through <see cref="Node.NextNodes"/>).</summary>
    protected abstract void populateNextNodes(Node node);

    /// <summary>What traces about the node are about: the scene object a tool would point at.</summary>
    public abstract object? getDebugContext(Node node);

    /// <summary>The route found, from the start to the end node; empty when no end was reached.</summary>
    public List<Node> Route
    {
        get
        {
            var route = new List<Node>(path);
            route.Reverse();
            return route;
        }
    }

    public void visit(Node node)
    {
        Node? current = node;
        while (current != null)
        {
            if (visits >= maxVisits)
            {
                isVisitLimitReached = true;
                Log.Warning(TooManyVisitsWarning);
                return;
            }
            visits++;
            current = enter(current);
            if (_givenUp) return;
        }
    }

    /// <summary>Ends the search after the node being entered, as the visit limit would, with a warning of its own.</summary>
    protected void giveUp(string warning)
    {
        if (_givenUp) return;
        _givenUp = true;
        isVisitLimitReached = true;
        Log.Warning(warning);
    }

    /// <summary>One entry into a node: the next node to enter, or null when the search is over.</summary>
    private Node? enter(Node node)
    {
        if (debug) trace("Visiting " + node.name);

        bool wasVisitedBefore = node.visited;
        node.visited = true;
        visitedPathStack.Push(node);
        visitedNodes.TryAdd(node.id, node);

        if (node.isEndNode)
        {
            bool again = isEndFound;
            if (!isEndFound)
            {
                var copy = visitedPathStack.ToArray();
                Array.Reverse(copy);
                path = new Stack<Node>(copy);
            }
            isEndFound = true;
            if (debug) trace("End node " + (again ? "(again) " : "") + node.name);
        }

        if (!wasVisitedBefore) populateNextNodes(node);

        var next = GetNextUnvisitedNode(node);
        if (next != null) return next;

        visitedPathStack.Pop();
        if (visitedPathStack.Count == 0)
        {
            if (!isEndFound) Log.Warning(EndNotFoundWarning);
            return null;
        }
        // The node we return to is pushed again when it is re-entered.
        visitedPathStack.Pop();
        if (debug) trace("There is no unvisited nodes next. Backtracking");
        return node.prevNode;
    }

    /// <summary>The first successor not entered yet, or null.</summary>
    public Node? GetNextUnvisitedNode(Node node)
    {
        var next = node.NextNodes;
        for (int i = 0; i < next.Count; i++)
            if (!next[i].visited) return next[i];
        return null;
    }

    /// <summary>A node with this id lies on the path from the start to the node being entered.</summary>
    public bool wasVisited(int id)
    {
        foreach (var node in visitedPathStack)
            if (node.id == id) return true;
        return false;
    }

    protected static void trace(string message) => Log.Info(message);
}
