Console.WriteLine("velmora-server");
