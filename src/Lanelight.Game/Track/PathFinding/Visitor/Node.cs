namespace Lanelight.Game.Track.PathFinding.Visitor;

/// <summary>A node of a graph searched by a <see cref="NodesVisitor"/>; its successors are filled in as it is reached.</summary>
public class Node
{
    public int id;

    /// <summary>For traces.</summary>
    public string name;

    private List<Node> nextNodes;

    /// <summary>The node from which this one was discovered.</summary>
    public Node? prevNode;

    /// <summary>A goal of the search.</summary>
    public bool isEndNode;

    /// <summary>The node has been entered.</summary>
    public bool visited;

    public Node(int id, string name)
    {
        this.id = id;
        this.name = name;
        nextNodes = [];
    }

    /// <summary>The successors in discovery order. Writing the list makes this node the discoverer of each of them.</summary>
    public List<Node> NextNodes
    {
        get => nextNodes;
        set
        {
            nextNodes = value;
            foreach (var node in value) node.prevNode = this;
        }
    }

    public override string ToString() => $"{name} #{id}";
}
