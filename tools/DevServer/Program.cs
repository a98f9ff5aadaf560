Console.Error.WriteLine("usage: DevServer (not built yet)");
return 2;
