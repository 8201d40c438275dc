/*
 * Checks the registry of named environments, each holding at most one object per type, of which
 * one environment is current. Writing by type stores into the current environment, while a type
 * with a name reads from another one without switching to it. Closing an environment closes the
 * objects in it, and the root environment cannot be closed. A transition joins these steps: it
 * starts the load, waits for the curtain in the environment being left, then switches and closes
 * the old one. Tests use Note, FakeCurtain and Plain as entries and count how often they are
 * closed.
 */
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Misc;

public sealed class ManagedEnvironmentTests : ToolkitFixture
{
    /// <summary>
    /// The registry begins in the root, and switching to an unknown name answers false.
    /// </summary>
    [Fact]
    public void Registry_starts_in_the_root_environment()
    {
        Assert.Equal("Root Environment", ManagedEnvironment.CurrentEnvironment);
        Assert.Same(Registry, ManagedEnvironment.Instance);
        Assert.False(Registry.SwitchEnvironment("Nowhere"));
    }

    /// <summary>
    /// Creation returns the name actually used, so callers must go by the result: a second "Level"
    /// becomes "Level_001". The root's name is taken from the start, so it gets a counter as well.
    /// </summary>
    [Fact]
    public void Taken_names_get_a_three_digit_counter()
    {
        Assert.Equal("Level", Registry.CreateNewEnvironment("Level"));
        Assert.Equal("Level_001", Registry.CreateNewEnvironment("Level"));
        Assert.Equal("Level_002", Registry.CreateNewEnvironment("Level"));
        Assert.Equal("Root Environment_001", Registry.CreateNewEnvironment(ManagedEnvironment.ROOT_NAME));
    }

    /// <summary>
    /// Both refusals answer false and must leave the registered object open and in place.
    /// </summary>
    [Fact]
    public void Root_is_never_closed_nor_are_unknown_names()
    {
        var note = new Note("n");
        Registry[typeof(Note)] = note;
        Assert.False(Registry.CloseEnvironment(ManagedEnvironment.ROOT_NAME, "Level"));
        Assert.False(Registry.CloseEnvironment("Nowhere", ManagedEnvironment.ROOT_NAME));
        Assert.Equal(0, note.closed);
        Assert.Same(note, Registry[typeof(Note)]);
    }

    /// <summary>
    /// Both objects go into "Level", the current environment. Reading by name gives null both for a
    /// type with no entry and for an environment that does not exist. After closing, the name is
    /// gone, so switching to it fails.
    /// </summary>
    [Fact]
    public void Closing_closes_every_object_and_leaves_for_the_given_environment()
    {
        Registry.CreateNewEnvironment("Menu");
        Registry.CreateNewEnvironment("Level");
        Registry.SwitchEnvironment("Level");
        var note = new Note("n");
        var curtain = new FakeCurtain();
        Registry[typeof(Note)] = note;
        Registry[typeof(FakeCurtain)] = curtain;
        Assert.Same(note, Registry[typeof(Note), "Level"]);
        Assert.Null(Registry[typeof(Note), ManagedEnvironment.ROOT_NAME]);
        Assert.Null(Registry[typeof(Note), "Nowhere"]);

        Assert.True(Registry.CloseEnvironment("Level", "Menu"));
        Assert.Equal(1, note.closed);
        Assert.Equal(1, curtain.closed);
        Assert.Equal("Menu", ManagedEnvironment.CurrentEnvironment);
        Assert.False(Registry.SwitchEnvironment("Level"));
    }

    /// <summary>
    /// The close still succeeds when its destination is unknown; the root serves as the destination
    /// because it cannot have been closed.
    /// </summary>
    [Fact]
    public void Closing_the_current_environment_toward_an_unknown_one_falls_back_to_the_root()
    {
        Registry.CreateNewEnvironment("Level");
        Registry.SwitchEnvironment("Level");
        Assert.True(Registry.CloseEnvironment("Level", "Nowhere"));
        Assert.Equal(ManagedEnvironment.ROOT_NAME, ManagedEnvironment.CurrentEnvironment);
    }

    /// <summary>
    /// Registering the same object again is no replacement and must not close it. A different
    /// object closes the old one once and stays open itself.
    /// </summary>
    [Fact]
    public void Registering_over_a_live_object_closes_it_first()
    {
        var a = new Note("a");
        var b = new Note("b");
        Registry[typeof(Note)] = a;
        Registry[typeof(Note)] = a;
        Assert.Equal(0, a.closed);
        Registry[typeof(Note)] = b;
        Assert.Equal(1, a.closed);
        Assert.Equal(0, b.closed);
        Assert.Same(b, Registry[typeof(Note)]);
    }

    /// <summary>
    /// Environments appear in creation order, and an entry shows the type's full name and the
    /// object's own text. An empty environment still prints its heading.
    /// </summary>
    [Fact]
    public void ToString_lists_every_environment_and_entry()
    {
        Registry[typeof(Note)] = new Note("note");
        Registry.CreateNewEnvironment("Level");
        Assert.Equal(
            "Active Environment : Root Environment\n\n" +
            "Environment : Root Environment,\n\t- Nimbel.Toolkit.Tests.Misc.Note = note\n\n" +
            "Environment : Level,\n\n",
            Registry.ToString());
    }

    /// <summary>
    /// The load action runs at once, but "Menu" stays current until the curtain reports the old
    /// scenes gone, so objects of the old environment remain reachable while its scenes unload.
    /// "Level" is created by the transition itself.
    /// </summary>
    [Fact]
    public void Transition_switches_when_the_old_scenes_are_gone_and_closes_the_old_environment()
    {
        Registry.CreateNewEnvironment("Menu");
        Registry.SwitchEnvironment("Menu");
        var curtain = new FakeCurtain();
        var note = new Note("menu note");
        Registry[typeof(FakeCurtain)] = curtain;
        Registry[typeof(Note)] = note;
        int loads = 0;

        Registry.EnvironmentTransition("Level", () => loads++);
        Assert.Equal(1, loads);
        Assert.Equal("Menu", ManagedEnvironment.CurrentEnvironment);

        curtain.RaiseOldScenesUnloaded();
        Assert.Equal("Level", ManagedEnvironment.CurrentEnvironment);
        Assert.Equal(1, note.closed);
        Assert.False(Registry.SwitchEnvironment("Menu"));
        // The transition removes its listener after one use, so raising the event again changes
        // nothing.
        Assert.False(curtain.HasListeners);
        curtain.RaiseOldScenesUnloaded();
        Assert.Equal("Level", ManagedEnvironment.CurrentEnvironment);
    }

    /// <summary>
    /// A null load action is accepted. The root is left but not closed, so its curtain stays open
    /// and can still be read by name. The existing "Level" is entered, not a numbered copy.
    /// </summary>
    [Fact]
    public void Leaving_the_root_closes_nothing()
    {
        var curtain = new FakeCurtain();
        Registry[typeof(FakeCurtain)] = curtain;
        Registry.CreateNewEnvironment("Level");
        Registry.EnvironmentTransition("Level", null);
        curtain.RaiseOldScenesUnloaded();
        Assert.Equal("Level", ManagedEnvironment.CurrentEnvironment);
        Assert.Equal(0, curtain.closed);
        Assert.Same(curtain, Registry[typeof(FakeCurtain), ManagedEnvironment.ROOT_NAME]);
    }

    /// <summary>
    /// With no curtain there is no signal to wait for, so the load still runs but the environment
    /// does not change. Expect may follow the call because the log is checked on disposal.
    /// </summary>
    [Fact]
    public void Transition_without_a_curtain_still_loads_and_warns()
    {
        int loads = 0;
        Registry.EnvironmentTransition("Level", () => loads++);
        Game.Expect("No curtain in Root Environment: environment Level not switched");
        Assert.Equal(1, loads);
        Assert.Equal(ManagedEnvironment.ROOT_NAME, ManagedEnvironment.CurrentEnvironment);
        Assert.Contains(Game.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("Level", StringComparison.Ordinal));
    }

    [Fact]
    public void Plain_singleton_is_made_once_per_environment_and_deinit_on_close()
    {
        // The counters are static and outlast a test, so they start from zero here.
        Plain.inits = Plain.deinits = 0;
        var root = Plain.Instance;
        Assert.Same(root, Plain.Instance);
        // Switching uses the name that creation returned. The new environment has no Plain yet, so
        // reading Instance makes a second one.
        Registry.SwitchEnvironment(Registry.CreateNewEnvironment("Level"));
        var level = Plain.Instance;
        Assert.NotSame(root, level);
        Assert.Equal(2, Plain.inits);
        // Closing "Level" ends its own instance alone; the root's is found again, not rebuilt.
        Registry.CloseEnvironment("Level", ManagedEnvironment.ROOT_NAME);
        Assert.Equal(1, Plain.deinits);
        Assert.Same(root, Plain.Instance);
    }
}
