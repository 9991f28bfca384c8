using System.Reflection;

namespace Tovu.Core;

/// <summary>Awaiting reflected asynchronous methods.</summary>
public static class MethodInfoExtension
{
    /// <summary>
    /// Invokes the method, awaits the task it returns and gives the task's result (null for a task without one).
    /// Exceptions of the call or the task fault the returned task, unwrapped.
    /// </summary>
    /// <exception cref="InvalidOperationException">The method did not return a task.</exception>
    public static async Task<object?> InvokeAsync(this MethodInfo methodInfo, object? obj, object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(methodInfo);
        var returned = methodInfo.Invoke(obj, BindingFlags.DoNotWrapExceptions, null, parameters, null);
        if (returned is not Task task)
        {
            throw new InvalidOperationException("Method " + methodInfo.Name + " did not return a task.");
        }

        await task.ConfigureAwait(true);
        var declared = methodInfo.ReturnType;
        return declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(Task<>)
            ? task.GetType().GetProperty(nameof(Task<object>.Result))!.GetValue(task)
            : null;
    }
}
