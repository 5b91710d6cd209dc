Console.WriteLine("store crash child");
