/*
 * Passes the arguments and console streams to TovuCli and exits with its code.
 */
using Tovu.Tools.Cli;

return await TovuCli.RunAsync(args, Console.Out, Console.Error);
