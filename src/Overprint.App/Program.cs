Console.Error.WriteLine("overprint: not built yet");
return 1;
