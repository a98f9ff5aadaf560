using Pesk.Engine.Core;

namespace Pesk.Host.App;

/// <summary>
/// The application facade: named commands, and named manager components on the scene
/// object "GameManager".
/// </summary>
public sealed class AppFacade
{
    private static AppFacade? s_instance;

    private readonly Dictionary<string, Func<ControllerCommand>> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component> _managers = new(StringComparer.Ordinal);
    private SceneObject? _managerObject;
    private string? _lastName;
    private Func<ControllerCommand>? _lastCreate;

    private AppFacade() => RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));

    public static AppFacade Instance => s_instance ??= new AppFacade();

    /// <summary>Forgets the facade (a fresh start-up in tests).</summary>
    internal static void Reset() => s_instance = null;

    /// <summary>Runs the start-up command once; later calls do nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveCommand(NotiConst.START_UP);
    }

    public void RegisterCommand(string name, Type commandType)
    {
        if (!typeof(ControllerCommand).IsAssignableFrom(commandType))
            throw new ArgumentException($"{commandType.Name} is not a command", nameof(commandType));
        // Commands are made anew for every message; a compiled constructor keeps that cheap.
        _commands[name] = System.Linq.Expressions.Expression.Lambda<Func<ControllerCommand>>(
            System.Linq.Expressions.Expression.New(commandType)).Compile();
        _lastName = null;
    }

    public void RemoveCommand(string name)
    {
        _commands.Remove(name);
        _lastName = null;
    }

    public bool HasCommand(string name) => _commands.ContainsKey(name);

    /// <summary>Creates the command registered under <paramref name="name"/> and runs it at once.</summary>
    public void SendMessageCommand(string name, object? body = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The socket pump sends one name thousands of times a frame: the last lookup is kept.
        var create = _lastCreate;
        if (!ReferenceEquals(name, _lastName))
        {
            if (!_commands.TryGetValue(name, out create))
                return;
            _lastName = name;
            _lastCreate = create;
        }
        create!().Execute(new Message(name, body));
    }

    /// <summary>The manager registered under <paramref name="name"/>, or a new one attached to "GameManager".</summary>
    public T AddManager<T>(string name) where T : Component, new()
    {
        if (_managers.TryGetValue(name, out var existing) && existing.IsAlive)
            return (T)existing;
        if (_managerObject is null || !_managerObject.IsAlive)
            _managerObject = Runtime.Current.Find(ManagerName.Game)
                ?? throw new InvalidOperationException("the scene object \"GameManager\" does not exist");
        var manager = _managerObject.AddComponent<T>();
        _managers[name] = manager;
        return manager;
    }

    public T? GetManager<T>(string name) where T : class =>
        _managers.TryGetValue(name, out var m) && m.IsAlive ? m as T : null;

    public void RemoveManager(string name) => _managers.Remove(name);
}
