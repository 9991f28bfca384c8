namespace Tovu.Fuzzing;

/// <summary>
/// Wraps an exception that a parser documents for the input at hand (the right type, raised at the right stage), so
/// the runner tells it apart from a fault.
/// </summary>
public sealed class ExpectedFailure : Exception
{
    /// <summary>Wraps <paramref name="inner"/>.</summary>
    public ExpectedFailure(Exception inner)
        : base(inner.Message, inner)
    {
    }

    /// <summary>Runs <paramref name="stage"/>; an exception that <paramref name="documented"/> accepts becomes an <see cref="ExpectedFailure"/>.</summary>
    public static T Guard<T>(Func<T> stage, Func<Exception, bool> documented)
    {
        try
        {
            return stage();
        }
        catch (Exception e) when (e is not ExpectedFailure && documented(e))
        {
            throw new ExpectedFailure(e);
        }
    }

    /// <summary>Runs <paramref name="stage"/>; an exception that <paramref name="documented"/> accepts becomes an <see cref="ExpectedFailure"/>.</summary>
    public static void Guard(Action stage, Func<Exception, bool> documented) =>
        Guard(() =>
        {
            stage();
            return 0;
        }, documented);
}
