-- The scripts' entry: the host runs this file and then calls Main().
function Main()
end
