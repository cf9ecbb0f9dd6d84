/*
 * Checks how instantiating a template copies its components. References to objects inside the
 * template are turned to the matching parts of the copy, while references to anything else are
 * kept as they are. The Row component holds one field of each kind to be copied, including a list
 * and an array. Most tests build the template outside any scene, so only the copy wakes.
 */
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Tests.Scenes;

public class InstantiateTests
{
    /// <summary>
    /// A field of each shape the copier must handle: single references to an object, a transform
    /// and a component, collections of references, and a plain value.
    /// </summary>
    private sealed class Row : Component
    {
        public GameObject? Label;
        public Transform? Icon;
        public Row? Self;
        public GameObject? Outside;
        public List<GameObject> Slots = [];
        public Transform[] Marks = [];
        public int Value;
        public bool Woke;

        protected override void Awake() => Woke = true;
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_references_outside_the_template()
    {
        var world = new TestWorld();
        var outside = world.Active.CreateObject("outside");
        var template = new GameObject("row");
        var label = template.CreateChild("label");
        var icon = template.CreateChild("icon");
        var row = template.AddComponent<Row>();
        row.Label = label;
        row.Icon = icon.Transform;
        // A reference to the component itself must come out as the copied component, not the
        // template's.
        row.Self = row;
        row.Outside = outside;
        row.Slots.Add(label);
        row.Slots.Add(outside);
        row.Marks = [icon.Transform];
        row.Value = 7;

        var copy = world.Runtime.Instantiate(template).GetComponent<Row>()!;

        Assert.NotSame(row, copy);
        Assert.Same(copy.GameObject.Transform.Find("label")!.GameObject, copy.Label);
        Assert.Same(copy.GameObject.Transform.Find("icon"), copy.Icon);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        Assert.Equal(7, copy.Value);
        Assert.True(copy.Woke);
        // The template was made with a bare constructor and belongs to no scene, so it never woke;
        // waking is part of making the copy.
        Assert.False(row.Woke);
    }

    [Fact]
    public void A_copy_has_lists_and_arrays_of_its_own()
    {
        var world = new TestWorld();
        var outside = world.Active.CreateObject("outside");
        var template = new GameObject("row");
        var label = template.CreateChild("label");
        var row = template.AddComponent<Row>();
        row.Slots.Add(label);
        row.Slots.Add(outside);
        row.Marks = [label.Transform];

        var copy = world.Runtime.Instantiate(template).GetComponent<Row>()!;
        // Adding to the copy's list must leave the template's count at 2. The comparison below
        // takes only the first two entries, to leave this extra one out.
        copy.Slots.Add(world.Active.CreateObject("extra"));

        Assert.Equal(2, row.Slots.Count);
        Assert.NotSame(row.Marks, copy.Marks);
        var copiedLabel = copy.GameObject.Transform.Find("label")!;
        Assert.Equal([copiedLabel.GameObject, outside], copy.Slots.Take(2));
        // Inside its own array, too, the copy points at its own label, and the template's array
        // still points at the template's.
        Assert.Same(copiedLabel, copy.Marks[0]);
        Assert.Same(label.Transform, row.Marks[0]);
    }

    [Fact]
    public void A_copy_under_a_parent_joins_the_parent_with_its_local_placement_and_active_flags()
    {
        var world = new TestWorld();
        var parent = world.Active.CreateObject("list");
        parent.Transform.LocalPosition = new(100, 0, 0);
        var template = new GameObject("row");
        template.Transform.LocalPosition = new(1, 2, 0);
        var hidden = template.CreateChild("hidden");
        hidden.SetActive(false);
        template.AddComponent<Row>();

        // The local placement is kept, not the world one: (1, 2, 0) under a parent at x = 100
        // lands at (101, 2, 0).
        var copy = world.Runtime.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new(1, 2, 0), copy.Transform.LocalPosition);
        Assert.Equal(new(101, 2, 0), copy.Transform.Position);
        Assert.False(copy.Transform.Find("hidden")!.GameObject.ActiveSelf);
        Assert.Same(world.Active, copy.Scene);
        Assert.Contains(copy, world.Runtime.AllObjects());
    }
}
