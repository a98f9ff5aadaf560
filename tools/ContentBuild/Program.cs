Console.Error.WriteLine("usage: ContentBuild (not built yet)");
return 2;
