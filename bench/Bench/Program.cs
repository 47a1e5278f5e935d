// Benchmarks are chosen by name on the command line.
Console.WriteLine("Usage: Bench NAME");
return 0;
