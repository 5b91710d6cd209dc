Console.WriteLine("Dadur");
