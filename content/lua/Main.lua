-- Entry of the game scripts; the hall screen replaces this placeholder.
function Main()
end
