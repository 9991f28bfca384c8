/*
 * Passes the process arguments and console streams on and returns the result as exit code.
 */
using Tovu.Tools.AssemblyBuilder;

return AssemblyBuilderCommand.Run(args, Console.Out, Console.Error);
