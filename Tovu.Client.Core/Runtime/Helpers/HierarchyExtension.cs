using GameHost;

namespace Tovu.Client;

/// <summary>Walks of the scene hierarchy.</summary>
public static class HierarchyExtension
{
    /// <summary>Calls <paramref name="action"/> on the node (when <paramref name="includeSelf"/>) and on every descendant, in pre-order.</summary>
    public static void ForEachChildren(this SceneObject node, Action<SceneObject> action, bool includeSelf = true)
    {
        if (includeSelf)
        {
            action(node);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].ForEachChildren(action);
        }
    }

    /// <summary>
    /// The root and its descendants depth-first in pre-order. Children are read when the consumer moves past their parent,
    /// so changes made to the current node's children are seen.
    /// </summary>
    public static IEnumerable<SceneObject> DepthTraversal(SceneObject root)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i]);
            }
        }
    }

    /// <summary>The root and its descendants breadth-first; children are read when the consumer moves past their parent.</summary>
    public static IEnumerable<SceneObject> BreadthTraversal(SceneObject root)
    {
        var queue = new Queue<SceneObject>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            yield return node;
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                queue.Enqueue(children[i]);
            }
        }
    }
}
