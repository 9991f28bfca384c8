using System.Reflection;
using HotfixBase;

namespace HotfixGame;

public static class Entry
{
    public static string Run() => BaseGreeter.Greet("game");

    // What the game's reference to the base assembly bound to, and what its reference to the engine bound to.
    public static Assembly BaseAssembly() => typeof(BaseGreeter).Assembly;

    public static Assembly EngineAssembly() => typeof(GameHost.Component).Assembly;
}
