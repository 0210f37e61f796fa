/*
 * Checks that undoing an added component takes it off without destroying it, so that redo can put
 * the same instance back. Counter tallies its lifecycle calls, and an UndoStack holds the adding
 * and a later value edit on that instance. Running frames between the steps shows when the
 * component is live.
 */
using Gloam.Engine.Editing;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Editing;

public sealed class AddComponentEditTests
{
    private sealed class Counter : Component
    {
        public int setting;
        public int Updates, Enables, Disables, Destroys;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void An_added_component_undone_and_redone_is_the_same_instance_at_its_place_with_its_state()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject(host.Runtime, "Crate");
        obj.AddComponent<Recorder>();
        var added = obj.AddComponent<Counter>();
        var history = new UndoStack();
        // The component is already on the object, so the edit is only recorded; the value edit
        // below is executed, which sets 7.
        history.Record(new AddComponentEdit(added));
        history.Execute(new ValueEdit<int>("set", added, "setting", v => added.setting = v, 0, 7));
        host.Frames(2);

        // The first undo resets the value, the second takes the component off.
        history.Undo();
        history.Undo();
        Assert.Null(obj.GetComponent<Counter>());
        host.Frames(3);
        int updatesWhileOff = added.Updates;

        // The value edit holds a reference to this instance, so redoing it works only if the first
        // redo brings the same one back.
        history.Redo();
        history.Redo();
        host.Frames(1);

        Assert.Same(added, obj.Components[1]);
        Assert.Equal(7, added.setting);
        Assert.Equal(2, updatesWhileOff);
        Assert.Equal(3, added.Updates);
        // Enabled on adding and on redo, disabled once by the undo, and not destroyed by either.
        Assert.Equal((2, 1, 0), (added.Enables, added.Disables, added.Destroys));

        // Undone once more and the object destroyed: the component taken off goes with it.
        history.Undo();
        history.Undo();
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(1, added.Destroys);
        Assert.False(added.Exists());
    }
}
