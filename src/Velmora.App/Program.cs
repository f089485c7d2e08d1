System.Console.WriteLine("velmora");
