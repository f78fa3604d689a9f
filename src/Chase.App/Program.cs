Console.WriteLine("chase");
