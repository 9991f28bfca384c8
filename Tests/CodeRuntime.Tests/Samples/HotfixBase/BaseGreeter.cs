/*
 * Called by Entry.Run across the assembly boundary, which gives "hello game".
 */
namespace HotfixBase;

public static class BaseGreeter
{
    public static string Greet(string who) => "hello " + who;
}
