# The levels' sound: each place's ambience bed, its placed sources and the random sounds around the player,
# and the floors' footstep surfaces. Called from L.write(), after a level's layout is complete.

AMBIENCE = {'L01': 'ambience_house', 'L02': 'ambience_cellar', 'L03': 'ambience_workshop',
            'L04': 'ambience_yard', 'L05': 'ambience_tunnels', 'L06': 'ambience_chapel'}

def place(s):
    pass
