Console.WriteLine("flipzon");
