using Pesk.Engine.Core;
using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

/// <summary>Registrations put off until a script first needs a type they register.</summary>
public sealed class RegisterLaterTests : IDisposable
{
    public class Animal : EngineObject
    {
        public string Sound = "...";

        public int Legs { get; set; } = 4;
    }

    public sealed class Dog : Animal
    {
        public int Tricks => 3;
    }

    public enum Mood
    {
        Calm = 1,
        Wild = 7,
    }

    public readonly record struct Spot(float X, float Y);

    private readonly LuaState _lua = new();
    private int _animalRuns;
    private int _dogRuns;
    private int _spotRuns;

    public RegisterLaterTests()
    {
        _lua.RegisterLater(l =>
        {
            _animalRuns++;
            l.RegisterType<Animal>("Zoo.Animal")
                .Constructor(() => new Animal())
                .Property("Legs", a => a.Legs, (a, v) => a.Legs = v)
                .Method("Speak", (Animal a) => a.Sound)
                .StaticReadOnly("Count", () => 42)
                .Enum<Mood>("Mood");
        }, ("Zoo.Animal", typeof(Animal)), ("Zoo.Animal.Mood", typeof(Mood)));
        _lua.RegisterLater(l =>
        {
            _dogRuns++;
            l.RegisterType<Dog>("Zoo.Dog").ReadOnly("Tricks", d => d.Tricks);
        }, ("Zoo.Dog", typeof(Dog)));
        _lua.RegisterLater(l =>
        {
            _spotRuns++;
            l.RegisterType<Spot>("Zoo.Spot").Constructor((float x, float y) => new Spot(x, y)).Fields("x", "y");
        }, ("Zoo.Spot", typeof(Spot)));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_type_gets_its_members_when_a_script_first_reaches_one()
    {
        Assert.Equal((0, 0), (_animalRuns, _dogRuns));
        // The enumeration is there from the start; reading it registers nothing.
        Assert.Equal(7, _lua.Eval<int>("Zoo.Animal.Mood.Wild"));
        Assert.Equal(0, _animalRuns);

        Assert.Equal(42, _lua.Eval<int>("Zoo.Animal.Count"));
        Assert.Equal(1, _animalRuns);
        _lua.Run("a = Zoo.Animal.New() a.Legs = 3");
        Assert.Equal("...", _lua.Eval<string>("a:Speak()"));
        Assert.Equal(3, _lua.Eval<int>("a.Legs"));
        Assert.Equal((1, 0), (_animalRuns, _dogRuns));
    }

    [Fact]
    public void An_object_pushed_before_its_type_registered_finds_its_own_and_its_bases_members()
    {
        _lua.SetGlobal("d", new Dog { Sound = "woof", Legs = 3 });
        // The first member a dog misses registers the dog and what it derives from.
        Assert.Equal(3, _lua.Eval<int>("d.Tricks"));
        Assert.Equal((1, 1), (_animalRuns, _dogRuns));
        Assert.Equal("woof", _lua.Eval<string>("d:Speak()"));
        Assert.Equal(3, _lua.Eval<int>("d.Legs"));
        Assert.Equal((1, 1), (_animalRuns, _dogRuns));
    }

    [Theory]
    [InlineData("return Zoo.Animal.Nope", "test:2: field or property 'Nope' does not exist in 'Zoo.Animal'")]
    [InlineData("Zoo.Animal.Nope = 1", "test:2: field or property 'Nope' does not exist in 'Zoo.Animal'")]
    [InlineData("Zoo.Animal.Count = 1", "test:2: 'Count' of 'Zoo.Animal' is read-only")]
    [InlineData("return d.Nope", "test:2: field or property 'Nope' does not exist in 'Zoo.Dog'")]
    [InlineData("d.Tricks = 1", "test:2: 'Tricks' of 'Zoo.Dog' is read-only")]
    public void Misses_before_the_registration_read_as_they_would_after_it(string code, string error)
    {
        _lua.SetGlobal("d", new Dog());
        Assert.Equal(error, _lua.ErrorOf(code)?.Split('\n')[0]);
        Assert.Equal(error, _lua.ErrorOf(code)?.Split('\n')[0]);
    }

    [Fact]
    public void A_value_type_registers_before_its_first_value_is_made()
    {
        _lua.SetGlobal("spot", new Spot(1.5f, 2));
        Assert.Equal(1, _spotRuns);
        Assert.Equal(3.5f, _lua.Eval<float>("spot.x + spot.y"));
        Assert.Equal(4f, _lua.Eval<float>("Zoo.Spot.New(4, 5).x"));
        Assert.Equal(1, _spotRuns);
    }

    [Fact]
    public void Describing_the_surface_runs_every_registration_once()
    {
        Assert.Contains("Zoo.Dog", _lua.RegisteredPaths);
        Assert.Equal((1, 1, 1), (_animalRuns, _dogRuns, _spotRuns));
        Assert.Equal(["Legs", "Speak"], _lua.DescribeType("Zoo.Animal")!.Members.Select(m => m.Name).Where(n => n is "Legs" or "Speak"));
        Assert.Equal(42, _lua.Eval<int>("Zoo.Animal.Count"));
        Assert.Equal((1, 1, 1), (_animalRuns, _dogRuns, _spotRuns));
    }

    [Fact]
    public void A_registration_that_fails_is_reported_where_the_script_reached_the_type()
    {
        using var lua = new LuaState();
        lua.RegisterLater(_ => throw new InvalidOperationException("no cage"), ("Zoo.Cage", typeof(Animal)));
        var error = lua.ErrorOf("return Zoo.Cage.Size");
        Assert.StartsWith("test:2: ", error);
        Assert.Contains("no cage", error);
        Assert.Throws<InvalidOperationException>(() => lua.RegisterType<Dog>("Zoo.Cage"));
    }

    [Fact]
    public void A_registration_that_makes_another_type_than_it_listed_fails_clearly()
    {
        using var lua = new LuaState();
        using var log = new LogCapture(quiet: true);
        lua.RegisterLater(l => l.RegisterType<Dog>("Zoo.Pet"), ("Zoo.Pet", typeof(Animal)));
        var error = lua.ErrorOf("return Zoo.Pet.Name");
        Assert.Contains("'Zoo.Pet' was made for later as Animal, not Dog", error);
    }
}
