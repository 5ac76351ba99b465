Console.Error.WriteLine("benchmark not written yet");
return 1;
