Console.WriteLine("levelgen");
