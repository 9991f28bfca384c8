using Tovu.Tools.PackageBuilder;

// Hands the arguments and console streams to Run, whose result becomes the process exit code.
return BuilderCommandLine.Run(args, Console.Out, Console.Error);
