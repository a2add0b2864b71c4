Console.WriteLine("TeloVarin development server: not built yet.");
return 1;
