/*
 * Checks how a MonoSingleton is found, made, registered and torn down, and how AutoLoad tables
 * supply one when the scene has none. The tests read Instance or place a component by hand, step
 * the headless game so that frame work runs, then compare the inits and deinits counters with the
 * Registry entry. MonoSingletonTests runs without content, while AutoLoadTests has the fixture
 * write a table and two templates first. Both lean on ToolkitFixture to reset the shared registry
 * around each test.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Misc;

public sealed class MonoSingletonTests : ToolkitFixture
{
    private static T Place<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    [Fact]
    public void Missing_instance_is_made_on_an_empty_object_and_set_up_once()
    {
        var s = Service.Instance;
        Assert.NotNull(s);
        Assert.Equal("Service", s.Name);
        Assert.Same(s, Service.GetInstance());
        Assert.Same(s, Registry[typeof(Service)]);
        Assert.Equal(ManagedEnvironment.ROOT_NAME, s.Env);
        Assert.True(s.IsManaged);
        // Instance has already run Init, so these frames would show a second set-up as inits == 2.
        Game.Step(2);
        Assert.Equal(1, s.inits);
        Assert.Equal(0, s.deinits);
    }

    [Fact]
    public void Unmanaged_instance_in_the_scene_is_adopted()
    {
        var placed = Place<Service>("placed");
        Assert.False(placed.IsManaged);
        Assert.Same(placed, Service.Instance);
        Game.Step(2); // its own first frame finds itself registered
        Assert.Equal(1, placed.inits);
        Assert.Single(World.FindAll<Service>());
    }

    [Fact]
    public void Instance_marked_by_another_environment_is_not_adopted()
    {
        var placed = Place<Service>("placed");
        // The mark goes on before any frame has run, so the component has had no chance to
        // register itself first.
        placed.MarkEnv("Elsewhere");
        var s = Service.Instance;
        Assert.NotSame(placed, s);
        Assert.Equal(0, placed.inits);
    }

    [Fact]
    public void Instance_placed_in_the_scene_registers_itself_on_its_first_frame()
    {
        var placed = Place<Service>("placed");
        // Instance is not read here, so the registration can only come from the component's own
        // first frame.
        Game.Step();
        Assert.Same(placed, Registry[typeof(Service)]);
        Assert.Equal(ManagedEnvironment.ROOT_NAME, placed.Env);
        Assert.Equal(1, placed.inits);
    }

    [Fact]
    public void Second_instance_only_runs_its_own_deinit()
    {
        // The first must be registered before the second exists. The second then gets Deinit
        // without ever having had Init, so a Deinit override can't assume that Init ran.
        var first = Service.Instance!;
        var second = Place<Service>("second");
        Game.Step(2);
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, second.deinits);
        Assert.Equal(0, second.inits);
        Assert.False(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void Registering_a_second_object_destroys_the_first_but_not_its_object()
    {
        var first = Service.Instance!;
        Game.Step();
        var second = Place<Service>("second");
        // Writing the registry entry directly replaces the holder. Only the old component goes,
        // after a step, and its GameObject stays with whatever else it carries.
        Registry[typeof(Service)] = second;
        Game.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(first.GameObject.Exists());
        Assert.Equal(1, first.deinits);
        Assert.Same(second, Service.Instance);
    }

    [Fact]
    public void Destroyed_instance_counts_as_missing()
    {
        var first = Service.Instance!;
        // The variable still holds a reference to the destroyed component, so NotSame proves that
        // Instance doesn't hand the dead one back.
        World.DestroyImmediate(first.GameObject);
        var next = Service.Instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
    }

    [Fact]
    public void After_quitting_no_instance_is_made()
    {
        // Service is made before quitting and Other is not, which separates keeping an existing
        // instance from refusing to make a new one.
        var s = Service.Instance!;
        Game.Engine.NotifyQuit();
        Assert.Null(Other.Instance);
        Assert.Empty(World.FindAll<Other>(includeInactive: true));
        Assert.Same(s, Service.Instance);
    }

    [Fact]
    public void Closing_the_environment_destroys_its_singletons()
    {
        // The new environment has to be current before Instance is read, because that is where the
        // singleton gets its Env name.
        Registry.SwitchEnvironment(Registry.CreateNewEnvironment("Level"));
        var s = Service.Instance!;
        Assert.Equal("Level", s.Env);
        Registry.CloseEnvironment("Level", ManagedEnvironment.ROOT_NAME);
        Game.Step();
        Assert.True(s.IsDestroyed);
        Assert.Equal(1, s.deinits);
    }
}

public sealed class AutoLoadTests : ToolkitFixture
{
    /// <summary>
    /// Write is static because a constructor initializer can't use an instance method.
    /// </summary>
    public AutoLoadTests() : base(Write) { }

    private static void Write(TestFolder f)
    {
        // The table names templates by file path with folder and extension, whereas
        // Content.Resource below asks for the same file as AutoLoad/Loaded.
        f.Write("resources/AutoLoad/Services.asset.json",
            """{"type": "AutoLoad", "resources": ["resources/AutoLoad/Loaded.template.json", "resources/AutoLoad/Other.template.json"]}""");
        f.Write("resources/AutoLoad/Loaded.template.json",
            """{"name": "Loaded", "components": [{"type": "LoadedService", "label": "from template"}]}""");
        f.Write("resources/AutoLoad/Other.template.json",
            """{"name": "Other", "active": false, "components": [{"type": "Other", "label": "inactive template"}]}""");
    }

    [Fact]
    public void Missing_instance_is_side_loaded_from_the_tables()
    {
        var s = LoadedService.Instance;
        Assert.NotNull(s);
        Assert.Equal("from template", s.label);
        Assert.True(s.GameObject.ActiveInHierarchy);
        Assert.Same(s, Registry[typeof(LoadedService)]);
        Assert.Equal(ManagedEnvironment.ROOT_NAME, s.Env);
        Game.Step(2);
        Assert.Equal(1, s.inits);
        var template = Game.Engine.Content.Resource<GameObject>("AutoLoad/Loaded")!;
        // The template must come through unchanged, since a later load would copy whatever state
        // it was left in.
        Assert.True(template.ActiveSelf);
        Assert.Empty(Game.Errors);
    }

    [Fact]
    public void Copy_of_an_inactive_template_stays_inactive()
    {
        var s = Other.Instance!;
        Assert.Equal("inactive template", s.label);
        Assert.False(s.GameObject.ActiveSelf);
        Assert.False(Game.Engine.Content.Resource<GameObject>("AutoLoad/Other")!.ActiveSelf);
    }

    [Fact]
    public void Type_without_a_template_gets_nothing_from_the_tables()
    {
        // Neither listed template carries a Service, so the lookup gives null and Instance falls
        // back to a new object named after the type.
        Assert.Null(AutoLoad.GetItem<Service>());
        Assert.Equal("Service", Service.Instance!.Name);
    }
}
