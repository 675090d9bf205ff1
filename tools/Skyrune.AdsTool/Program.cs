// The exit code is Run's result; settings come from the process environment.
return Skyrune.AdsTool.AdsTool.Run(args, Console.Out, Console.Error);
