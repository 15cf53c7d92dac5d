// The load generator for the services; each scenario is a subcommand.
Console.Error.WriteLine("usage: Tallomir.LoadGen <scenario> [options]");
return 2;
