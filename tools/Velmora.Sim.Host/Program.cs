Console.WriteLine("velmora-sim");
