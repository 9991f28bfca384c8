using System.Reflection;
using GameHost;
using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// One part of Star Catcher, a component on the entry template's root object beside <see cref="StarGame"/>. The game
/// starts its parts once its content is loaded, in the order the template lists them; the host updates them every
/// frame in that same order. What a part shows comes from the template, wired into its fields by "ref"; parts speak
/// to one another through events.
/// </summary>
public abstract class StarGamePart : Component
{
    private StarGame? _game;

    /// <summary>The game this part belongs to: the <see cref="StarGame"/> on the same object.</summary>
    protected StarGame Game => _game ??= Object.Get<StarGame>() ?? throw new InvalidOperationException(GetType().Name + " needs a StarGame on its object");

    /// <summary>The texts in the player's language.</summary>
    protected GameTexts Texts => Game.Content.Texts;

    /// <summary>Tuning and colours.</summary>
    protected GameSettings Settings => Game.Content.Settings;

    /// <summary>The title and highlight colour.</summary>
    protected ColorRgba Accent => GameSettings.Color(Settings.Accent);

    /// <summary>Starts the part: checks its wiring, builds it, shows its texts and keeps them in the player's language.</summary>
    /// <exception cref="InvalidOperationException">The entry template left one of the part's scene references empty.</exception>
    internal void Begin()
    {
        if (UnwiredFields() is [var first, ..])
        {
            throw new InvalidOperationException($"{GetType().Name}: the entry template gives no \"{first}\"");
        }

        Listen<LanguageChangedEvent>(_ => ShowTexts());
        Build();
        ShowTexts();
    }

    /// <summary>Sets the part up: colours from the settings, listeners, click handlers.</summary>
    protected abstract void Build();

    /// <summary>Shows the part's texts in the current language; again after every language change.</summary>
    protected virtual void ShowTexts()
    {
    }

    /// <summary>Calls <paramref name="handler"/> for every <typeparamref name="T"/> for as long as the game's object lives.</summary>
    protected void Listen<T>(Action<T> handler)
        where T : IEventMessage
    {
        var register = Object.Get<EventRegister>() ?? Object.Add<EventRegister>();
        register.AddListener<T>(message => handler((T)message));
    }

    /// <summary>Delivers <paramref name="message"/> to its listeners now.</summary>
    protected static void Send<T>(T message)
        where T : IEventMessage
    {
        EventManager.Instance?.SendMessage(message);
    }

    /// <summary>Gives <paramref name="button"/> the settings' button colour and the click handler.</summary>
    protected void Wire(Button button, Action onClick)
    {
        button.Object.Get<Image>()!.Color = GameSettings.Color(Settings.Button);
        button.AddClickListener(onClick);
    }

    /// <summary>The part's scene references (its fields of component types) that the template left empty.</summary>
    internal List<string> UnwiredFields()
    {
        var unwired = new List<string>();
        for (var type = GetType(); type != typeof(StarGamePart); type = type.BaseType!)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsWired(field.FieldType) && field.GetValue(this) == null)
                {
                    unwired.Add(field.Name);
                }
            }
        }

        return unwired;
    }

    private static bool IsWired(Type type) =>
        typeof(Component).IsAssignableFrom(type) || (type.IsArray && typeof(Component).IsAssignableFrom(type.GetElementType()));
}
