/*
 * Supplies the pool behind the nickname entry's dice button as one constant string, with no state
 * and no methods of its own. NicknameInput keeps a reference to it, and AcakNama splits it at
 * every comma on each press, then uses a random index to pick the entry it writes into the input
 * field. The pick only fills the field: the player can still edit it or draw again, and nothing
 * reaches the leaderboard server until SetNickname has checked the length. An entry here therefore
 * has to pass the same limits as a typed name, 3 to 17 UTF-16 code units.
 */
namespace Vantrolen.Game;

/// <summary>
/// The given names that the nickname entry draws from: 540 names separated by "," (no spaces, no
/// trailing separator), each 3 to 10 ASCII letters with a capital first letter, none twice, in
/// alphabetical order but for "Yusuf", which sits among the B names. Every one is a valid nickname.
/// </summary>
public static class RandomNames
{
    /// <summary>
    /// The pieces are joined at compile time into one string, so the comma that ends each piece
    /// also separates its last name from the first of the next. Without the one after "Aila", the
    /// draw would offer "AilaAina", whose 8 letters still pass the length check. A doubled or
    /// trailing comma would add an empty entry, which SetNickname refuses as too short, and a space
    /// after a comma would stay in the name because nothing is trimmed. Names can be added or
    /// removed freely, since AcakNama takes the count from the split array; a repeated name would
    /// fill two indexes.
    /// </summary>
    public const string Text =
        "Abyan,Abyaz,Adam,Adelia,Adhi,Adi,Adinda,Aditya,Adrian,Afif,Afifah,Afra,Agung,Agus,Ahmad,Aila," +
        "Aina,Aini,Aira,Aisyah,Ajeng,Akbar,Akmal,Alana,Aldi,Aldo,Aldric,Alfa,Alfian,Alfin,Ali,Alika,Alisha," +
        "Alma,Almira,Alvaro,Alvin,Alya,Amanda,Amara,Amel,Amelia,Amira,Amran,Anang,Andi,Andra,Anggi,Anggun," +
        "Anisa,Anjani,Annisa,Anwar,Arafah,Ardan,Ardi,Ardian,Ari,Arif,Arifin,Arina,Arjuna,Arka,Arkan,Arsa," +
        "Arya,Asa,Asep,Asih,Asri,Astrid,Aswin,Atika,Aulia,Awan,Ayesha,Azam,Azhar,Aziz,Azizah,Azra,Azzam," +
        "Badri,Bagas,Bagus,Bahar,Bahri,Bambang,Barra,Baskara,Bastian,Bayu,Bella,Belva,Bening,Berlian," +
        "Bilal,Bima,Bintang,Yusuf,Bonang,Bonita,Bramasta,Budi,Bunga,Burhan,Cahaya,Cahya,Cakra,Calista," +
        "Candra,Cantika,Catur,Cecep,Chandra,Cinta,Citra,Clara,Cokro,Dafa,Daffa,Dafi,Dahlia,Damar,Danendra," +
        "Dani,Danu,Darma,Darren,Dasha,Davin,Davina,Dea,Dede,Delia,Delima,Denada,Dendi,Derry,Desi,Dewa," +
        "Dewi,Dharma,Diah,Dian,Diana,Dika,Dilan,Dimas,Dina,Dinda,Dion,Dira,Diva,Dodi,Dona,Doni,Dwi,Dyah," +
        "Eca,Edi,Edwin,Efendi,Eggi,Eka,Elang,Elia,Elisa,Elsa,Elvira,Emil,Emilia,Endang,Erik,Erlangga," +
        "Erna,Esa,Estu,Evan,Evi,Fabian,Fachri,Fadhil,Fadil,Fahmi,Fahri,Faisal,Fajar,Fakhri,Fani,Faqih," +
        "Farel,Farhan,Farid,Fariz,Fatih,Fatimah,Fauzan,Fauzi,Fayza,Febri,Felix,Fidel,Fiona,Fira,Firdaus," +
        "Fitri,Fitria,Frida,Fuad,Gadis,Gagah,Galang,Galih,Ganesha,Gani,Garin,Gea,Genta,Gibran,Gilang," +
        "Gina,Gita,Gracia,Gunawan,Gusti,Habib,Hadi,Hadid,Hafiz,Hafsah,Haidar,Haikal,Halim,Hamdan,Hamid," +
        "Hana,Hani,Hanif,Hanum,Harun,Hasna,Hawa,Helmi,Heru,Hilda,Hilmi,Hira,Husein,Husna,Ibnu,Ibrahim," +
        "Ihsan,Ikbal,Ikhsan,Ilham,Imam,Iman,Imran,Inara,Indra,Indri,Intan,Irawan,Irene,Irfan,Irma,Isa," +
        "Isma,Ismail,Iwan,Izzan,Jafar,Jaka,Jamal,Januar,Jasmin,Jasmine,Jaya,Jenar,Jihan,Joko,Juan,Julia," +
        "Jumadi,Juwita,Kaila,Kalila,Kamal,Kamila,Kania,Karim,Karin,Karina,Kayla,Keanu,Keisha,Kemal,Kevin," +
        "Khalid,Khansa,Kinan,Kinara,Kirana,Kresna,Lail,Laila,Laksmi,Lalita,Lanang,Lani,Laras,Lathif,Leni," +
        "Lestari,Lia,Lila,Lina,Linda,Lintang,Livia,Lukas,Lukman,Luna,Mahardika,Mahesa,Mahira,Maira,Mara," +
        "Marwah,Maulana,Maulida,Maya,Mega,Meisya,Melati,Miftah,Mika,Mila,Mirza,Mitha,Mubarak,Muhammad," +
        "Mumtaz,Munir,Murni,Musa,Nabila,Nada,Nadhif,Nadia,Nafisa,Naila,Naja,Najwa,Naraya,Nasya,Natasha," +
        "Nawal,Nayla,Nazwa,Nia,Nina,Nindy,Nisa,Nizam,Novi,Nugraha,Nur,Nurul,Okta,Oktavia,Olivia,Oman," +
        "Opik,Ovi,Padma,Pandu,Panji,Pasha,Permata,Pitaloka,Prabu,Pradipta,Prama,Prisa,Prita,Puspa,Putra," +
        "Qais,Qanita,Qila,Qirani,Rachel,Radit,Rafa,Rafi,Rafif,Ragil,Rahma,Raihan,Raisa,Raka,Rakai,Ramdan," +
        "Randi,Rani,Ranti,Rasya,Rasyid,Ratih,Ratna,Raya,Rayhan,Rendi,Restu,Revan,Reza,Rezky,Ridho,Ridwan," +
        "Rifki,Rika,Rindu,Rini,Rio,Riri,Riska,Rizal,Rizki,Rizky,Rosa,Rosita,Rudi,Ryan,Sabiq,Sabrina,Sadam," +
        "Safira,Saga,Saka,Sakti,Salsa,Salwa,Samir,Samudra,Sandra,Sania,Sarah,Sari,Sekar,Seno,Septi,Shafa," +
        "Shakila,Shinta,Sholeh,Sinta,Siti,Sofia,Sultan,Surya,Susan,Syakira,Syifa,Tania,Tanti,Tari,Tasya," +
        "Tedi,Tegar,Teguh,Tika,Tirta,Titin,Tiwi,Toni,Tono,Tri,Tsabita,Ubay,Ucok,Udin,Ujang,Ulil,Ulya," +
        "Umar,Umi,Upik,Usman,Utami,Uwais,Valen,Vania,Vanya,Vera,Vian,Vicky,Vina,Vira,Vivi,Wafa,Wahyu," +
        "Wati,Wawan,Widi,Widya,Winda,Windi,Wira,Wulan,Wulandari,Yahya,Yana,Yasir,Yasmin,Yoga,Yogi,Yudha," +
        "Yudi,Yuki,Yuli,Yuni,Yunus,Zafran,Zahra,Zaid,Zaidan,Zaki,Zakia,Zalfa,Zara,Zayn,Zayyan,Zefa,Zhafira," +
        "Ziva,Zubair,Zulfadli,Zulfan";
}
