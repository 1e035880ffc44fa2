/*
 * Checks the container helpers (removal by swapping, resizing, the ring and the pool), the deep
 * copy made by ObjectCopier, and the spawning of objects from templates. The container tests write
 * contents as space-separated names, so a removal or resize can be read as text before and after.
 * The clone tests use small private types, each adding a feature the copier has to handle or
 * refuse. No state is shared between the tests through fields of this class.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.Serialization;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class ContainerTests : KarnholtTest
{
    private sealed class Item
    {
        public Item(string name)
        {
            Name = name;
        }

        public string Name { get; set; }

        /// <summary>
        /// The ring and the pool are given no factory, so the objects they make come from this
        /// constructor; the name "new" tells those apart from the ones a test released.
        /// </summary>
        public Item() : this("new")
        {
        }
    }

    private static string Names(Array<Item> array)
    {
        var names = new List<string>();
        for (int i = 0; i < array.Size; i++)
        {
            names.Add(array[i].Name);
        }
        return string.Join(" ", names);
    }

    /// <summary>
    /// Removing at 0 from "a b c" moves c into the gap, giving "c b". The absent case passes a new
    /// Item also named a, and nothing goes, since Item has no equality of its own and is matched by
    /// reference. In "x x y x" the swap puts another x at index 0, so the same index has to be
    /// examined again.
    /// </summary>
    [Theory]
    [InlineData("a b c", "remove at 0", "c b")]
    [InlineData("a b c", "remove b", "a c")]
    [InlineData("a b c", "remove absent", "a b c")]
    [InlineData("x x y x", "remove all x", "y")]
    public void AnArrayRemovesByMovingTheLastElementIntoTheGap(string content, string removal, string expected)
    {
        var array = new Array<Item>(8);
        var byName = new Dictionary<string, Item>();
        foreach (string name in content.Split(' '))
        {
            // Repeated names share one instance; with separate ones, removing all x by reference
            // would take out only one of the three.
            if (!byName.TryGetValue(name, out Item? item))
            {
                item = byName[name] = new Item(name);
            }
            array.Add(item);
        }

        switch (removal)
        {
            case "remove at 0":
                array.FastRemove(0);
                break;
            case "remove b":
                array.FastRemove(byName["b"]);
                break;
            case "remove absent":
                array.FastRemove(new Item("a"));
                break;
            default:
                array.FastRemoveAll(byName["x"]);
                break;
        }

        Assert.Equal(expected, Names(array));
    }

    /// <summary>
    /// The last column is the returned answer, null for operations that return nothing. Only the
    /// first match goes: in "a b a" the last a fills the place of the first, leaving "a b".
    /// Resizing cuts from the end or appends the filler "7".
    /// </summary>
    [Theory]
    [InlineData("a b c d", "remove b", "a d c", true)]
    [InlineData("a b c", "remove c", "a b", true)]
    [InlineData("a b a", "remove a", "a b", true)]
    [InlineData("a b", "remove x", "a b", false)]
    [InlineData("a b c d", "remove at 0", "d b c", null)]
    [InlineData("a b c", "remove at 2", "a b", null)]
    [InlineData("", "resize 3", "7 7 7", null)]
    [InlineData("7 7 7", "resize 1", "7", null)]
    [InlineData("a b", "resize 2", "a b", null)]
    [InlineData("a b", "resize 4", "a b 7 7", null)]
    [InlineData("a b c", "resize 0", "", null)]
    public void AListRemovesByMovingTheLastElementIntoTheGapAndResizesWithTheDefault(string content, string operation, string expected, bool? found)
    {
        // Splitting an empty string would otherwise yield one empty element, and "resize 3" would
        // then start from a list of one.
        var list = new List<string>(content.Split(' ', System.StringSplitOptions.RemoveEmptyEntries));
        string[] words = operation.Split(' ');
        bool? answer = null;

        switch (words[0])
        {
            // Has to precede the plain "remove" case, which would take "at" for the element to
            // remove.
            case "remove" when words[1] == "at":
                list.FastRemove(int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "remove":
                answer = list.FastRemove(words[1]);
                break;
            default:
                list.Resize(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), "7");
                break;
        }

        Assert.Equal(expected, string.Join(" ", list));
        Assert.Equal(found, answer);
    }

    /// <summary>
    /// Adding the five items one by one would leave a larger capacity, as a list grows by doubling
    /// (4, then 8).
    /// </summary>
    [Fact]
    public void GrowingAListRaisesItsCapacityOnceToTheNewSize()
    {
        var list = new List<int>();

        list.Resize(5, 7);

        Assert.Equal(5, list.Capacity);
    }

    /// <summary>
    /// With three slots, the third Next wraps round to the first object. Previous then gives the
    /// slot before it, at2, without moving the ring, and ApplyForeach still starts at the current
    /// object and walks backwards: at0, at2, at1.
    /// </summary>
    [Fact]
    public void ARingHandsOutItsObjectsInTurnAndLooksBackFromTheNewest()
    {
        var ring = new CyclicContainer<Item>(3);
        Item at0 = ring.Current;

        Item at1 = ring.Next;
        Item at2 = ring.Next;
        Item again0 = ring.Next;

        Assert.Same(at0, again0);
        Assert.NotSame(at1, at2);
        Assert.Same(at2, ring.Previous);
        var order = new List<Item>();
        ring.ApplyForeach(order.Add);
        Assert.Equal([at0, at2, at1], order);
    }

    [Fact]
    public void APoolHandsBackTheLastReleasedObjectThenMakesNewOnes()
    {
        var pool = new ObjectPool<Item>();
        var a = new Item("a");
        var b = new Item("b");
        pool.ReleaseObject(a);
        pool.ReleaseObject(b);

        Assert.Same(b, pool.GetObject());
        Assert.Same(a, pool.GetObject());
        Assert.Equal("new", pool.GetObject().Name);
    }

    /// <summary>
    /// Has no equality or hash code of its own, so a dictionary finds it by identity. A copied key
    /// hashes differently from its source, and the copied dictionary must be built on the new keys
    /// for a lookup to work.
    /// </summary>
    [Serializable]
    private sealed class Key
    {
        public int Number;
    }

    [Serializable]
    private sealed class Part
    {
        public float Value;
    }

    /// <summary>
    /// Combines what a copier can get wrong: a private field, two references to one object, a
    /// reference to itself that would recurse without end if visited objects were not tracked, a
    /// two-dimensional array, and a field excluded from the copy.
    /// </summary>
    [Serializable]
    private sealed class Record
    {
#pragma warning disable IDE0044 // set by the copy, which must see private fields
        private int _secret;
#pragma warning restore IDE0044

        public Record(int secret)
        {
            _secret = secret;
        }

        public int Secret => _secret;

        public List<Part> Parts = new();
        public Dictionary<Key, int> ByKey = new();
        public Part? SharedA;
        public Part? SharedB;
        public Record? Self;
        public int[,] Grid = new int[2, 2];
        public string[] Tags = [];

        [NonSerialized]
        public string? Cache;
    }

    private sealed class Plain
    {
    }

    /// <summary>
    /// Marked serializable itself, while its member is declared as object, so the unsuitable type
    /// shows only when the copier reaches the actual value.
    /// </summary>
    [Serializable]
    private sealed class HoldsPlain
    {
        public object? Member = new Plain();
    }

    [Fact]
    public void ACloneIsAnIndependentGraphWithEqualContent()
    {
        var shared = new Part { Value = 1.5f };
        var key = new Key { Number = 7 };
        var source = new Record(42) { SharedA = shared, SharedB = shared, Cache = "cached", Tags = ["t"] };
        source.Parts.Add(new Part { Value = 2f });
        source.ByKey[key] = 3;
        source.Grid[1, 0] = 9;
        source.Self = source;

        Record copy = ObjectCopier.Clone(source)!;
        // The edits come before the assertions, so any part still shared with the source would
        // show up there as a changed value.
        copy.Parts[0].Value = 5f;
        copy.SharedA!.Value = 6f;
        copy.Grid[1, 0] = 0;

        Assert.Equal(42, copy.Secret);
        Assert.Same(copy, copy.Self);
        Assert.Same(copy.SharedA, copy.SharedB);
        Assert.Equal(6f, copy.SharedB!.Value);
        Assert.Equal(2f, source.Parts[0].Value);
        Assert.Equal(1.5f, shared.Value);
        Assert.Equal(9, source.Grid[1, 0]);
        Assert.Equal(["t"], copy.Tags);
        Assert.Null(copy.Cache);
        KeyValuePair<Key, int> entry = Assert.Single(copy.ByKey);
        Assert.NotSame(key, entry.Key);
        Assert.Equal(3, copy.ByKey[entry.Key]);
    }

    [Fact]
    public void CloneRefusesTypesThatAreNotSerializable()
    {
        ArgumentException refused = Assert.Throws<ArgumentException>(() => ObjectCopier.Clone(new Plain()));

        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("The type must be serializable.", refused.Message, StringComparison.Ordinal);
        Assert.Equal("source", refused.ParamName);
        Assert.Throws<SerializationException>(() => ObjectCopier.Clone(new HoldsPlain()));
        Assert.Null(ObjectCopier.Clone<Record>(null!));
    }

    private sealed class RowMarker : Behaviour
    {
    }

    /// <summary>
    /// The template's position (9, 9, 9) must be dropped and its scale of 2 kept. If parenting
    /// preserved the world scale instead, the local scale under a parent scaled by 3 would become
    /// 2/3. With a pool created beforehand, the object must also be known to ObjectPools as
    /// spawned.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpawnedObjectSitsAtItsParentsOriginWithTheTemplatesScale(bool userPool)
    {
        Resources.RegisterTemplate("UI/Row", () =>
        {
            var go = new GameObject("Row");
            go.Transform.LocalScale = new Vector3(2, 2, 2);
            go.Transform.LocalPosition = new Vector3(9, 9, 9);
            go.AddComponent<RowMarker>();
            return go;
        });
        Template row = Resources.LoadTemplate("UI/Row")!;
        if (userPool)
        {
            ObjectPools.CreatePool(row, 1);
        }
        var parent = new GameObject("List");
        parent.Transform.LocalScale = new Vector3(3, 3, 3);

        RowMarker spawned = Utils.SpawnGameObject<RowMarker>(row, parent.Transform, userPool)!;

        Assert.Same(parent.Transform, spawned.Transform.Parent);
        Assert.Equal(Vector3.Zero, spawned.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), spawned.Transform.LocalScale);
        Assert.Equal(userPool, ObjectPools.IsSpawned(spawned.GameObject));
    }
}
