using System.Buffers;
using System.Collections;

namespace Fusebox.Engine;

/// <summary>
/// A depth-first, pre-order walk over objects — the loaded scenes' trees, or one object's tree — that
/// allocates nothing when used with foreach (its depth stack is rented and given back at the end).
/// The walk reads the tree as it stands at each step, so it never throws when a script changes the tree
/// during it: an object added under a part not yet walked is seen, one moved away before its turn is not.
/// </summary>
public readonly struct ObjectWalk : IEnumerable<GameObject>
{
    private readonly SceneManager? scenes;
    private readonly GameObject? root;
    private readonly bool skipInactive;

    internal ObjectWalk(SceneManager scenes, bool skipInactive)
    {
        this.scenes = scenes;
        root = null;
        this.skipInactive = skipInactive;
    }

    internal ObjectWalk(GameObject root)
    {
        scenes = null;
        this.root = root;
        skipInactive = false;
    }

    public Enumerator GetEnumerator() => new(scenes, root, skipInactive);
    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<GameObject>
    {
        private readonly SceneManager? scenes;
        private readonly GameObject? root;
        private readonly bool skipInactive;
        // The children still to walk at each depth: their parent's list and the next index in it.
        private List<Transform>?[]? lists;
        private int[]? next;
        private int depth, scene, rootIndex;
        private bool rootDone;

        internal Enumerator(SceneManager? scenes, GameObject? root, bool skipInactive)
        {
            this.scenes = scenes;
            this.root = root;
            this.skipInactive = skipInactive;
            lists = null;
            next = null;
            depth = 0;
            scene = 0;
            rootIndex = 0;
            rootDone = false;
            Current = null!;
        }

        public GameObject Current { get; private set; }
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (true)
            {
                // Deeper first: the next child at the innermost level that has one left.
                while (depth > 0)
                {
                    var list = lists![depth - 1]!;
                    var i = next![depth - 1];
                    if (i >= list.Count)
                    {
                        lists[--depth] = null;
                        continue;
                    }
                    next[depth - 1] = i + 1;
                    if (Enter(list[i].GameObject)) return true;
                }
                var top = NextTop();
                if (top == null) return false;
                if (Enter(top)) return true;
            }
        }

        private GameObject? NextTop()
        {
            if (root != null)
            {
                if (rootDone) return null;
                rootDone = true;
                return root;
            }
            if (scenes == null) return null;
            while (scene < scenes.LoadedCount)
            {
                var roots = scenes.LoadedAt(scene).rootList;
                if (rootIndex < roots.Count) return roots[rootIndex++];
                scene++;
                rootIndex = 0;
            }
            return null;
        }

        private bool Enter(GameObject o)
        {
            if (scenes != null && (o.IsDestroyed || (skipInactive && !o.ActiveSelf))) return false;
            Current = o;
            if (o.Transform.childList.Count > 0) Push(o.Transform.childList);
            return true;
        }

        private void Push(List<Transform> children)
        {
            if (lists == null || depth == lists.Length)
            {
                var bigger = ArrayPool<List<Transform>?>.Shared.Rent(Math.Max(16, depth * 2));
                var biggerNext = ArrayPool<int>.Shared.Rent(bigger.Length);
                if (lists != null)
                {
                    Array.Copy(lists, bigger, depth);
                    Array.Copy(next!, biggerNext, depth);
                    Give();
                }
                lists = bigger;
                next = biggerNext;
            }
            lists[depth] = children;
            next![depth] = 0;
            depth++;
        }

        private void Give()
        {
            Array.Clear(lists!);
            ArrayPool<List<Transform>?>.Shared.Return(lists!);
            ArrayPool<int>.Shared.Return(next!);
        }

        public void Dispose()
        {
            if (lists == null) return;
            Give();
            lists = null;
            next = null;
            depth = 0;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
