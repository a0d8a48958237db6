/*
 * Hands the arguments and console streams to Runner and returns its exit code.
 */
using Quillmar.Tools.Artgen;

return Runner.Run(args, Console.Out, Console.Error);
